// Sound on the desktop, through a real sound server: a Lua launch plays a clip, the mix reaches
// the machine's audio device (a PulseAudio null sink whose monitor the test records) at the
// clip's pitch and level, a recording of the scene's sound made meanwhile holds the same tone,
// and without a server the mix goes to the null output with one info line.
using System.Diagnostics;
using Tirvo.Tests.Audio;
using Tirvo.Tests.Capture;

namespace Tirvo.Tests.Desktop;

[Collection("Serial")]
public sealed class SoundDeviceTests : IDisposable
{
    private const string Script = """
        LuaEntry = {}
        function LuaEntry:Init(json)
          local o = CS.SceneObject("Speaker")
          local listener = o:AddComponent(CS.AudioListener)
          local source = o:AddComponent(CS.AudioSource)
          local rec = o:AddComponent(CS.Recorder)
          rec:SetCamera(CS.Camera.main)
          rec:SetAudioListener(listener)
          rec:SetRecordInternal(true)
          rec:SetVideoSize(160, 120)
          rec:SetCallBack(function(path) CS.Platform.Invoke("Test", "Saved", path) end)
          CS.NativeExtendClass.SetClipByUrl(source, "TONE", function()
            source:Play()
            CS.Platform.Invoke("Test", "Recording", tostring(rec:StartRecording()))
          end)
        end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    private readonly DesktopProcess _host = new();

    public SoundDeviceTests()
    {
        var tone = new float[48000 * 4];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
        _host.Settings["TIRVO_CACHE"] = Path.Combine(_host.Folder, "cache");
        _host.Launch();
        // Content reads local files only inside its launch's folders.
        var wav = Path.Combine(Path.GetDirectoryName(_host.LaunchPath)!, "tone.wav");
        File.WriteAllBytes(wav, WavFile.Pcm(tone, 1, 48000, 16));
        _host.Script(Script.Replace("TONE", wav));
    }

    public void Dispose() => _host.Dispose();

    private static float[] DecodeAudio(string mp4)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", mp4, "-f", "f32le", "-ac", "2", "-ar", "48000", "pipe:1" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes.ToArray(), 0, samples, 0, samples.Length * 4);
        return samples;
    }

    [SoundServerFact]
    public void The_mix_plays_on_the_audio_device_at_the_clips_pitch_and_level_while_the_recording_takes_it_too()
    {
        using var server = new SoundServer();
        _host.Settings["PULSE_SERVER"] = server.Address;
        var capture = server.Record();
        var run = _host.Run(["--frames", "120", "--fps", "30", "--size", "160x120", "--launch", _host.LaunchPath], []);
        var played = capture.Stop();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("[Info] Audio: ", StringComparison.Ordinal));
        Assert.Contains("[Info] Audio: playing on the audio device (PulseAudio, 48000 Hz stereo).", run.Stderr);
        Assert.Contains(["Test", "Recording", "true"], run.Answers);

        var heard = Tone.Measure(played);
        Assert.True(heard.Seconds > 1.5, $"the device played {heard.Seconds:F2} s of the tone");
        Assert.InRange(heard.Frequency, 437, 443);
        Assert.InRange(heard.Peak, 0.47f, 0.53f);

        // The recorder's tap heard the same mix that the device played.
        var saved = Assert.Single(run.Answers, a => a[0] == "Test" && a[1] == "Saved")[2];
        var recorded = Tone.Measure(DecodeAudio(saved));
        Assert.InRange(recorded.Frequency, heard.Frequency - 3, heard.Frequency + 3);
        Assert.InRange(recorded.Peak, heard.Peak * 0.9f, heard.Peak * 1.1f);
        Assert.InRange(recorded.Seconds, heard.Seconds - 0.5, heard.Seconds + 0.5);
    }

    [SoundServerFact]
    public void Without_a_sound_server_the_mix_goes_to_the_null_output_with_one_info_line()
    {
        _host.Settings["PULSE_SERVER"] = "unix:" + Path.Combine(_host.Folder, "no-server");
        var run = _host.Run(["--frames", "45", "--fps", "30", "--size", "160x120", "--launch", _host.LaunchPath], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("[Info] Audio: ", StringComparison.Ordinal));
        Assert.DoesNotContain("raylib: AUDIO", run.Stderr);
        // A machine with a sound card plays on it through another backend; here there is none.
        if (!Directory.Exists("/dev/snd"))
        {
            Assert.StartsWith("[Info] Audio: no audio device could be opened", line);
            Assert.EndsWith("; sound is mixed but not played.", line);
        }
        // The recorder's tap keeps working on the null output.
        var saved = Assert.Single(run.Answers, a => a[0] == "Test" && a[1] == "Saved")[2];
        Assert.InRange(Tone.Measure(DecodeAudio(saved)).Frequency, 437, 443);
    }
}

/// <summary>A fact that needs the test sound server, a display and the encoder.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (!SoundServer.Available) Skip = SoundServer.MissingReason;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No DISPLAY: run under xvfb-run to draw into a real GL window.";
        else if (!Encoder.Available) Skip = Encoder.MissingReason;
    }
}
