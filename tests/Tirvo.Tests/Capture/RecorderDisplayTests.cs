// Recording what a real GL window draws: the camera input's frames on an exact clock (count,
// size, duration, picture the right way up, the screen still drawn), culling masks, viewports and
// clear flags kept as the screen keeps them, and the recorder component
// end to end with the default path rule, a one-shot save path and the scene's sound.
using System.Numerics;
using System.Text.RegularExpressions;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Recording;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Runtime.Capture;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Capture;

[Collection("Serial")]
public sealed class RecorderDisplayTests : IDisposable
{
    private const int VideoWidth = 96;
    private const int VideoHeight = 64;

    private readonly TempFolder _cache = new();
    private readonly LogRecorder _log = new();
    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public RecorderDisplayTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("recording test", 160, 120);
        _world = new World(_backend);
        AppFolders.temporaryCachePath = _cache.Path;
        AudioMixer.Shared.autoStart = false;
    }

    public void Dispose()
    {
        _world?.Dispose();
        _log.Dispose();
        _cache.Dispose();
    }

    private World World => _world!;

    /// <summary>A red camera looking at a white cube high in its view.</summary>
    private static Camera Scene()
    {
        var o = new SceneObject("Camera");
        o.transform.position = new Vector3(0, 0, -3);
        var camera = o.AddComponent<Camera>(c => c.backgroundColor = Color.red);
        var cube = new SceneObject("Top");
        cube.transform.position = new Vector3(0, 1f, 0);
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(0.5f);
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });
        return camera;
    }

    private static bool Near(Color32 a, Color32 b, int tolerance = 40) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private string Record(Recorder recorder, int frames)
    {
        string? result = null;
        recorder.SetCallBack(p => result = p);
        Assert.True(recorder.StartRecording());
        var block = new float[AudioSettings.blockFrames * 2];
        for (int i = 0; i < frames; i++)
        {
            // About one frame's worth of sound per frame.
            for (int b = 0; b < 3; b++) AudioMixer.Shared.MixBlock(block);
            World.Step(0.033f);
        }
        recorder.StopRecording();
        for (int i = 0; i < 1000 && result == null; i++)
        {
            World.Step(0.016f);
            Thread.Sleep(5);
        }
        Assert.False(string.IsNullOrEmpty(result), "the recording did not finish with a path");
        return result!;
    }

    [DisplayEncoderFact]
    public void The_camera_input_records_one_frame_per_drawn_frame_the_right_way_up()
    {
        var camera = Scene();
        var clock = new ManualClock();
        var path = _cache.Combine("input.mp4");
        var writer = MP4Recorder.Create(path, VideoWidth, VideoHeight, 30f, 48000, 2, 2_000_000, 3f)!;
        var input = CameraInput.Create(writer, clock, [camera])!;
        for (int i = 0; i < 20; i++)
        {
            World.Step(0.033f);
            clock.AdvanceFrames(1);
        }
        // The camera still draws to the screen while it is recorded.
        Assert.True(Near(new Color32(255, 0, 0, 255), _backend!.ReadScreen()!.GetPixel(80, 10), 8));
        input.Dispose();
        // Blocking, not awaiting: an await would resume through the world's main-thread queue, which only a frame drains.
        writer.FinishWriting().GetAwaiter().GetResult();

        var probe = Encoder.Inspect(path);
        Assert.Equal((VideoWidth, VideoHeight, 20), (probe.Video.Width, probe.Video.Height, probe.Video.Frames));
        Assert.Equal(20 / 30.0, probe.Duration, 0.05);
        var first = new Texture2D(1, 1);
        Assert.True(first.LoadImage(Encoder.FirstFramePng(path)));
        // Rows count from the bottom: the cube is near the top, the bottom is background.
        Assert.True(Near(new Color32(255, 255, 255, 255), first.GetPixel(48, 50)), $"top: {first.GetPixel(48, 50)}");
        Assert.True(Near(new Color32(255, 0, 0, 255), first.GetPixel(48, 8)), $"bottom: {first.GetPixel(48, 8)}");
    }

    [DisplayEncoderFact]
    public void The_video_keeps_the_cameras_culling_masks_viewports_and_clear_flags_as_the_screen_does()
    {
        // A camera that hides every object, and over its right half one that clears only depth and draws the cube.
        var hiding = Scene();
        hiding.cullingMask = 0;
        var o = new SceneObject("Right half");
        o.transform.position = new Vector3(0, 0, -3);
        var right = o.AddComponent<Camera>(c =>
        {
            c.depth = 1;
            c.rect = new Rect(0.5f, 0, 0.5f, 1);
            c.clearFlags = CameraClearFlags.Depth;
        });
        var recorder = new SceneObject("Kestrum").AddComponent<Recorder>();
        recorder.SetCameras([right, hiding]);
        recorder.SetVideoSize(VideoWidth, VideoHeight);

        var file = Record(recorder, 6);

        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(Encoder.FirstFramePng(file)));
        var screen = _backend!.ReadScreen()!;
        // Left half: red background only, the cube hidden by the mask; right half: the cube over the red.
        Assert.True(Near(new Color32(255, 0, 0, 255), frame.GetPixel(45, 50)), $"left, where the hidden cube would be: {frame.GetPixel(45, 50)}");
        Assert.True(Near(new Color32(255, 255, 255, 255), frame.GetPixel(72, 54)), $"right, cube height: {frame.GetPixel(72, 54)}");
        Assert.True(Near(new Color32(255, 0, 0, 255), frame.GetPixel(72, 8)), $"right, below the cube: {frame.GetPixel(72, 8)}");
        // The window shows the same split.
        Assert.True(Near(new Color32(255, 0, 0, 255), screen.GetPixel(40, 90)) && Near(new Color32(255, 255, 255, 255), screen.GetPixel(120, 100)),
            $"screen: {screen.GetPixel(40, 90)} {screen.GetPixel(120, 100)}");
    }

    [DisplayEncoderFact]
    public void The_recorder_saves_to_the_default_path_or_once_to_the_path_it_was_given()
    {
        var recorder = new SceneObject("Kestrum").AddComponent<Recorder>();
        recorder.SetCamera(Scene());
        recorder.SetVideoSize(VideoWidth, VideoHeight);
        var custom = _cache.Combine("chosen name.mp4");
        var defaultName = new Regex("^" + Regex.Escape(_cache.Path + "/Video/") + @"recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$");

        var first = Record(recorder, 6);
        recorder.SetSavePath(custom);
        var second = Record(recorder, 6);
        var third = Record(recorder, 6);

        Assert.Matches(defaultName, first);
        Assert.Equal(custom, second);
        Assert.Matches(defaultName, third);
        foreach (var file in new[] { first, second, third })
        {
            var probe = Encoder.Inspect(file);
            Assert.Equal((VideoWidth, VideoHeight), (probe.Video.Width, probe.Video.Height));
            Assert.InRange(probe.Video.Frames, 1, 1000);
            Assert.Null(probe.Audio);
            Assert.Contains("Saved recording to: " + file, _log.Messages(LogKind.Info));
        }
    }

    [DisplayEncoderFact]
    public void The_scene_sound_heard_by_the_listener_is_recorded_beside_the_picture()
    {
        var recorder = new SceneObject("Kestrum").AddComponent<Recorder>();
        var listener = new SceneObject("Ears").AddComponent<AudioListener>();
        var tone = new float[48000 * 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i / 2 * 2 * MathF.PI * 330 / 48000);
        new SceneObject("Speaker").AddComponent<AudioSource>(s =>
        {
            s.clip = AudioClip.Create("tone", tone, 2, 48000);
            s.loop = true;
        });
        recorder.SetCamera(Scene());
        recorder.SetVideoSize(VideoWidth, VideoHeight);
        recorder.SetAudioListener(listener);
        recorder.SetRecordInternal(true);
        World.Step(0.016f);

        var file = Record(recorder, 10);

        var audio = Encoder.Inspect(file).Audio;
        Assert.NotNull(audio);
        Assert.Equal(("aac", 48000, 2), (audio.Codec, audio.SampleRate, audio.Channels));
    }
}
