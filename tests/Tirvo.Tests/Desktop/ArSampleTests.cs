/*
 * Runs the desktop host as a process on the sample's own launch and scene files, found by climbing
 * from the test binaries to the folder that holds Tirvo.slnx, and then reads the answers it
 * collected.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Tirvo.Tests.Desktop;

/// <summary>The bundled AR sample turns AR on, gets frames from the desktop's AR stand-in and reports one to the host.</summary>
[Collection("Serial")]
public sealed class ArSampleTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_ar_sample_requests_frames_and_reports_the_first_answer()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        var sample = Path.Combine(root, "samples", "ar");
        var run = _host.Run(["--headless", "--fps", "0", "--frames", "30", "--launch", Path.Combine(sample, "launch.json"), "--scene", Path.Combine(sample, "scene.json")], Encoding.UTF8.GetBytes(""));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Logs);
        Assert.Contains(["EZ", "ArUpdateOnGLThread", "{\"autoCreateTexture\": 1}"], run.Answers);
        // Single fails on a second "Demo" answer, so over 30 frames the sample must report one
        // frame only.
        var frame = JsonNode.Parse(Assert.Single(run.Answers, a => a[0] == "Demo")[2])!;
        Assert.Equal(640, (int)frame["width"]!);
    }
}
