// Recordings made by a Lua launch in the desktop host's window: a list of cameras and the audio
// listener passed from the script, the file finished when the run quits in the middle of the
// recording (its callback reached the host, the video plays through), and a run killed while it
// records leaving temporary files that the next start removes.
using System.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Tests.Capture;

namespace Tirvo.Tests.Desktop;

[Collection("Serial")]
public sealed class RecordingRunTests : IDisposable
{
    private const string Script = """
        LuaEntry = {}
        function LuaEntry:Init(json)
          local o = CS.SceneObject("Rec")
          local listener = o:AddComponent(CS.AudioListener)
          local rec = o:AddComponent(CS.Recorder)
          local cam = CS.Camera.main
          local extra = CS.SceneObject("Overlay"):AddComponent(CS.Camera)
          -- Drawn first, then covered by the main camera's clear: the list's depth order decides.
          extra.depth = -1
          rec:SetCameras({ cam, extra })
          rec:SetAudioListener(listener)
          rec:SetRecordInternal(true)
          rec:SetVideoSize(320, 240)
          rec:SetCallBack(function(path) CS.Platform.Invoke("Test", "Saved", path) end)
          CS.Platform.Invoke("Test", "Started", tostring(rec:StartRecording()))
        end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    private readonly DesktopProcess _host = new();
    private readonly string _cache;

    public RecordingRunTests()
    {
        _cache = Path.Combine(_host.Folder, "cache");
        _host.Settings["TIRVO_CACHE"] = _cache;
        _host.Launch().Script(Script);
    }

    public void Dispose() => _host.Dispose();

    private string[] Leftovers() =>
        Directory.Exists(_cache) ? Directory.GetFiles(_cache, ".recording-*") : [];

    [DisplayEncoderFact]
    public void Quitting_in_the_middle_of_a_recording_finishes_the_file_and_calls_back_with_its_path()
    {
        var run = _host.Run(["--frames", "45", "--fps", "30", "--size", "320x240", "--launch", _host.LaunchPath], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(["Test", "Started", "true"], run.Answers);
        var saved = Assert.Single(run.Answers, a => a[0] == "Test" && a[1] == "Saved")[2];
        Assert.StartsWith(Path.Combine(_cache, "Video") + "/recording_", saved);
        var probe = Encoder.Inspect(saved);
        Assert.Equal((320, 240), (probe.Video.Width, probe.Video.Height));
        Assert.InRange(probe.Duration, 1.0, 2.5);
        Assert.NotNull(probe.Audio);
        // The picture is what the window shows: the start-up scene's blue background with its cube.
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(Encoder.FirstFramePng(saved)));
        var corner = frame.GetPixel(4, 4);
        Assert.True(corner.b > 100 && corner.b > corner.r, $"corner {corner}");
        Assert.NotEqual(corner, frame.GetPixel(160, 120));
        Assert.Empty(Leftovers());
    }

    [DisplayEncoderFact]
    public void A_run_killed_while_recording_leaves_temporary_files_that_the_next_start_removes()
    {
        using (var process = _host.Start(["--fps", "30", "--size", "320x240", "--launch", _host.LaunchPath]))
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            var started = Stopwatch.StartNew();
            while (Leftovers().Length < 2 && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            Thread.Sleep(500);
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.True(Leftovers().Length >= 2, "no recording was under way: " + stdout.GetAwaiter().GetResult());
        }

        var next = _host.Run(["--headless", "--fps", "0", "--frames", "1", "--launch", _host.LaunchPath], []);

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Empty(Leftovers());
    }
}
