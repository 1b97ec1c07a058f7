// The recorder component without a display: the checks StartRecording makes and their log texts,
// the microphone set-up, the mute rule, the one-shot callback and the end of a recording that
// drew nothing (headless runs have no pixels, so the file fails and the callback gets "").
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Recording;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Capture;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Capture;

/// <summary>
/// Exercises the recorder through its public calls and checks the results by log text, callback
/// values and scene objects. xUnit builds a new instance per test, so the constructor gives each
/// test its own world, camera, recorder, log and temporary folder. The microphone list, the shared
/// mixer, the cache path and the encoder path are static, which is why the class sits in the
/// "Serial" collection. No thread drives time here: MixAndStep advances sound and frames together,
/// and StepUntil advances frames while the encoder finishes. A test that starts a recording must
/// wait for its end before the world is disposed.
/// </summary>
[Collection("Serial")]
public sealed class RecorderTests : IDisposable
{
    private readonly TempFolder _cache = new();
    private readonly LogRecorder _log = new();
    private readonly World _world = new(new HeadlessBackend(1280, 720));
    private readonly Camera _camera;
    private readonly Recorder _recorder;

    public RecorderTests()
    {
        // Recordings without a save path go below this folder, so a test can look in its "Video"
        // subfolder and nothing is left behind.
        AppFolders.temporaryCachePath = _cache.Path;
        // The test mixes audio blocks itself, so no audio thread runs beside it.
        AudioMixer.Shared.autoStart = false;
        // The device list is static, so a microphone added by an earlier test would otherwise
        // still be there.
        Microphone.RemoveAllDevices();
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        // 64 by 48 passes the size checks, so a test that sets no size of its own fails only for
        // the reason it is about.
        _recorder = new SceneObject("Kestrum").AddComponent<Recorder>(r => r.SetVideoSize(64, 48));
        // One frame passes before the test body, so the recorder is already past its first step
        // when a test begins to change it.
        _world.Step(0.016f);
    }

    /// <summary>
    /// The world goes first, so the objects in it are gone before the log recorder and the
    /// temporary folder they may still use.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        _cache.Dispose();
    }

    private IEnumerable<string> Infos => _log.Messages(LogKind.Info);

    private IEnumerable<string> Warnings => _log.Messages(LogKind.Warning);

    /// <summary>
    /// Mixes one audio block per frame. The mixing is what moves the test microphone on: a step
    /// without it brings no samples.
    /// </summary>
    private void MixAndStep(int frames = 1)
    {
        var block = new float[AudioSettings.blockFrames * 2];
        for (int i = 0; i < frames; i++)
        {
            AudioMixer.Shared.MixBlock(block);
            _world.Step(0.016f);
        }
    }

    /// <summary>Steps frames until the recording's end has reached the main thread (the encoder runs on its own thread).</summary>
    private void StepUntil(Func<bool> done)
    {
        // Tests the condition before each step, so a condition that already holds costs no frame.
        // A thousand rounds of 5 ms allow at least five seconds before the failure below, where
        // the condition is evaluated once more; it must therefore be free of side effects.
        for (int i = 0; i < 1000 && !done(); i++)
        {
            _world.Step(0.016f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "the recording did not finish");
    }

    private AudioSource MicrophoneSource() => _recorder.GetComponent<AudioSource>() ?? throw new InvalidOperationException("no microphone source");

    /// <summary>
    /// Brings the recorder to a ready microphone. The record flag is set before StartMicrophone
    /// because a recorder that does not want the microphone leaves the device closed.
    /// </summary>
    private void OpenMicrophone()
    {
        Microphone.AddDevice("test microphone", MicrophoneSignal.Tone(440));
        _recorder.SetRecordMicrophone(true);
        _recorder.StartMicrophone();
        MixAndStep(2);
        Assert.True(_recorder.IsMicrophoneReady());
    }

    /// <summary>
    /// Each row breaks one check. -1 and 0 cameras share a message, the odd sizes 1281 and 47 are
    /// "invalid", and 0 gets the "less than zero" message just as -2 does. The bad values in the
    /// last two rows are even, so oddness cannot be what refuses them.
    /// </summary>
    public static TheoryData<int, int, int, string> Refusals => new()
    {
        // cameras (-1: none set), width, height, message
        { -1, 64, 48, "StartRecording fail , cameras is invalid" },
        { 0, 64, 48, "StartRecording fail , cameras is invalid" },
        { 1, 1281, 720, "StartRecording fail , video size is invalid" },
        { 1, 64, 47, "StartRecording fail , video size is invalid" },
        { 1, 0, 720, "StartRecording fail , video size is less than zero" },
        { 1, 64, -2, "StartRecording fail , video size is less than zero" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_recording_with_bad_settings_is_refused_with_its_reason(int cameras, int width, int height, string message)
    {
        // With 0 this sets an empty list, which is a different state from the untouched recorder
        // of the -1 row.
        if (cameras >= 0) _recorder.SetCameras(Enumerable.Repeat(_camera, cameras).ToList());
        _recorder.SetVideoSize(width, height);

        Assert.False(_recorder.StartRecording());

        // Comparing the whole list shows that a refused start logs a single reason and goes no
        // further.
        Assert.Equal([message], Infos);
        Assert.DoesNotContain(_world.Objects, o => o.name == "CameraInput");
    }

    [Fact]
    public void Without_the_encoder_the_writer_fails_to_be_created()
    {
        // The temporary folder is new, so this path is certain to name no program.
        MP4Recorder.ffmpegPath = _cache.Combine("no-such-ffmpeg");
        _recorder.SetCamera(_camera);

        Assert.False(_recorder.StartRecording());
        // The writer logs its own cause first, then the recorder says which stage failed.
        Assert.Equal([$"MP4Recorder: the encoder '{MP4Recorder.ffmpegPath}' is not installed (not found on PATH).", "StartRecording fail , MP4Recorder create fail"], Infos);
    }

    // Paths no one can write, root included: a folder that does not exist, a file taken for a folder, a folder taken for the file.
    [EncoderTheory]
    [InlineData("missing/x.mp4", "does not exist")]
    [InlineData("plain.txt/x.mp4", "does not exist")]
    [InlineData("folder", "it is a folder")]
    public void A_save_path_that_cannot_be_written_is_refused_at_the_start_with_the_reason_in_the_log(string relative, string reason)
    {
        // This file makes "plain.txt/x.mp4" use a file as its folder, and the directory on the
        // next line occupies the path of the third row. "missing" is never created.
        File.WriteAllText(_cache.Combine("plain.txt"), "");
        Directory.CreateDirectory(_cache.Combine("folder"));
        _recorder.SetCamera(_camera);
        _recorder.SetSavePath(_cache.Combine(relative));

        Assert.False(_recorder.StartRecording());

        var lines = Infos.ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith($"MP4Recorder: cannot write '{_cache.Combine(relative)}'", lines[0]);
        Assert.Contains(reason, lines[0]);
        Assert.Equal("StartRecording fail , MP4Recorder create fail", lines[1]);
        // A refused start must not leave a temporary recording file in the folder either.
        Assert.Empty(Directory.GetFiles(_cache.Path, ".recording-*"));
    }

    [Fact]
    public void A_wanted_microphone_that_is_not_ready_warns_once_and_stays_switched_off()
    {
        // With no encoder both starts fail, so the second call is not turned away because a
        // recording is running.
        MP4Recorder.ffmpegPath = _cache.Combine("no-such-ffmpeg");
        _recorder.SetCamera(_camera);
        _recorder.SetRecordMicrophone(true);

        _recorder.StartRecording();
        _recorder.StartRecording();

        // The first call switches recordMicrophone off, so the second no longer asks for the
        // microphone and has nothing to warn about.
        Assert.Equal(["StartRecording Microphone is not Ready."], Warnings);
        Assert.False(_recorder.recordMicrophone);
    }

    [EncoderFact]
    public void Cameras_that_are_all_gone_give_no_camera_input()
    {
        _recorder.SetCamera(_camera);
        // The list still has one entry, so the "cameras is invalid" check passes and the start
        // fails later, when no living camera is found for the input.
        SceneObject.DestroyImmediate(_camera.sceneObject);

        Assert.False(_recorder.StartRecording());
        Assert.Equal(["StartRecording fail , CameraInput create fail"], Infos);
    }

    [EncoderFact]
    public void A_headless_recording_runs_refuses_a_second_start_and_ends_with_the_empty_string()
    {
        var results = new List<string>();
        _recorder.SetCamera(_camera);
        _recorder.SetCallBack(results.Add);

        Assert.True(_recorder.StartRecording());
        Assert.False(_recorder.StartRecording());
        _world.Step(0.016f);
        _recorder.StopRecording();
        _recorder.StopRecording();
        StepUntil(() => results.Count > 0);
        // The extra frame gives a second callback the chance to show up, since StopRecording was
        // called twice and the result must be delivered once.
        _world.Step(0.016f);

        Assert.Equal([""], results);
        Assert.Contains("StartRecording fail , a recording is already running", Infos);
        Assert.Equal("Saved recording fail", Infos.Last());
        Assert.Contains(Infos, m => m.Contains("no video frames"));
        // GetFiles throws for a missing folder, so this also shows that "Video" was created and
        // that the failed file was removed from it or never placed there.
        Assert.Empty(Directory.GetFiles(_cache.Combine("Video")));
        Assert.DoesNotContain(_world.Objects, o => o.name == "CameraInput");
    }

    [EncoderFact]
    public void The_callback_is_the_one_set_when_the_file_is_finished_and_is_used_once()
    {
        var early = new List<string>();
        var late = new List<string>();
        _recorder.SetCamera(_camera);
        _recorder.SetCallBack(early.Add);
        // Stopping while idle does nothing and keeps the callback.
        _recorder.StopRecording();

        Assert.True(_recorder.StartRecording());
        _recorder.StopRecording();
        // StopRecording only begins the end. The result is handed over in a later frame, so a
        // callback set here still replaces the early one.
        _recorder.SetCallBack(late.Add);
        StepUntil(() => late.Count > 0);
        Assert.True(_recorder.StartRecording());
        _recorder.StopRecording();
        // The second recording has no callback left, so the log is the only sign of its end. Two
        // entries mean both recordings are over, while "late" must still hold one result.
        StepUntil(() => Infos.Count(m => m == "Saved recording fail") == 2);

        Assert.Empty(early);
        Assert.Equal([""], late);
    }

    [EncoderFact]
    public void A_callback_that_fails_with_the_path_is_called_again_with_the_empty_string()
    {
        var calls = new List<string>();
        _recorder.SetCamera(_camera);
        // Records the value before throwing, so a failing call is counted too. The exception must
        // end in the log and not escape from the world's step.
        _recorder.SetCallBack(p =>
        {
            calls.Add(p);
            throw new InvalidOperationException("script error");
        });

        _recorder.StartRecording();
        _recorder.StopRecording();
        StepUntil(() => calls.Count > 0);

        // Headless the file fails first, so the callback sees only "" and its failure becomes an exception entry.
        Assert.Equal([""], calls);
        Assert.Contains(_log.Messages(LogKind.Exception), m => m.Contains("script error"));
        Assert.Contains("Saved recording fail", Infos);
    }

    [Fact]
    public void The_microphone_waits_for_the_devices_first_samples_then_plays_muted_until_stopped()
    {
        Microphone.AddDevice("test microphone", MicrophoneSignal.Tone(440));
        _recorder.SetRecordMicrophone(true);

        _recorder.StartMicrophone();
        // A frame without mixing: the device is open but has delivered nothing, so the microphone
        // is not ready yet.
        _world.Step(0.016f);
        Assert.False(_recorder.IsMicrophoneReady());
        MixAndStep();

        Assert.True(_recorder.IsMicrophoneReady());
        var source = MicrophoneSource();
        Assert.True(source.mute && source.loop);
        Assert.True(Microphone.IsRecording(null));

        _recorder.StopMicrophone();
        _world.Step(0.016f);
        Assert.False(_recorder.IsMicrophoneReady());
        // Stopping removes the audio source itself and does not merely silence it, so a reference
        // kept from before must not be used afterwards.
        Assert.True(source.destroyed);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Starting_the_microphone_on_start_without_recording_it_never_opens_the_device()
    {
        Microphone.AddDevice("test microphone", MicrophoneSignal.Tone(440));
        // A second recorder is needed because the flag has to be set before the component's first
        // frame, which the shared one has already had.
        var recorder = new SceneObject("Other").AddComponent<Recorder>(r => r.startMicrophone = true);

        MixAndStep(3);

        Assert.False(Microphone.IsRecording(null));
        // The source is created although no device is opened, so its presence does not mean that
        // the microphone is ready.
        Assert.NotNull(recorder.GetComponent<AudioSource>());
        Assert.False(recorder.IsMicrophoneReady());
    }

    [EncoderFact]
    public void While_the_microphone_is_recorded_its_source_is_unmuted_but_not_heard_and_muted_again_after()
    {
        OpenMicrophone();
        _recorder.SetCamera(_camera);
        var source = MicrophoneSource();
        var mixed = new float[AudioSettings.blockFrames * 2];
        // A control: unmuted and not recording, the source is heard in the mix. Without this, the
        // silence checked further down could come from a source that plays nothing.
        source.mute = false;
        AudioMixer.Shared.MixBlock(mixed);
        Assert.Contains(mixed, s => s != 0f);
        source.mute = true;

        Assert.True(_recorder.StartRecording());
        Assert.False(source.mute);
        AudioMixer.Shared.MixBlock(mixed);
        // Unmuted, yet exactly zero in the output: recording keeps the sound out of the mix by
        // other means than the mute flag.
        Assert.All(mixed, s => Assert.Equal(0f, s));

        _recorder.StopRecording();
        // No frame has passed since StopRecording, so the source is muted again within that call,
        // before it could be heard.
        Assert.True(source.mute);
        Assert.True(source.isPlaying);
        StepUntil(() => Infos.Contains("Saved recording fail"));
    }

    [EncoderFact]
    public void Recording_the_scene_sound_keeps_the_microphone_source_muted()
    {
        OpenMicrophone();
        // The microphone stays open and its source keeps playing. Only the wish to record it is
        // withdrawn, and that wish decides whether the source is unmuted.
        _recorder.SetRecordMicrophone(false);
        var listener = new SceneObject("Ears").AddComponent<AudioListener>();
        _recorder.SetAudioListener(listener);
        _recorder.SetRecordInternal(true);
        _recorder.SetCamera(_camera);

        Assert.True(_recorder.StartRecording());

        Assert.True(MicrophoneSource().mute);
        _recorder.StopRecording();
        StepUntil(() => Infos.Contains("Saved recording fail"));
    }

    [EncoderFact]
    public void Destroying_the_recorder_mid_recording_finishes_it_without_calling_back()
    {
        var results = new List<string>();
        _recorder.SetCamera(_camera);
        _recorder.SetCallBack(results.Add);
        Assert.True(_recorder.StartRecording());

        SceneObject.Destroy(_recorder.sceneObject);
        // The callback is not used on this path, so the log entry is what tells that the file was
        // finished.
        StepUntil(() => Infos.Contains("Saved recording fail"));

        Assert.Empty(results);
        Assert.DoesNotContain(_world.Objects, o => o.name == "CameraInput");
    }
}
