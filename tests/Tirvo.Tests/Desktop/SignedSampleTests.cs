/*
 * Runs the desktop host on a copy of the signed sample, once untouched and once with a single
 * script byte changed. Both tests go through RunCopy, which copies the two files, lets the caller
 * spoil main.lua, then feeds the host one ping and a quit on stdin. The exit code is 0 either way,
 * so only the answers and logs tell the two outcomes apart.
 */
using System.Text;

namespace Tirvo.Tests.Desktop;

/// <summary>The bundled signed sample runs; a tampered copy of it is refused and reported to the host.</summary>
[Collection("Serial")]
public sealed class SignedSampleTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    private static string SampleFolder()
    {
        // Climbs from the test output folder to the one holding Tirvo.slnx; above the filesystem
        // root GetDirectoryName gives null, which ends the search with the exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        return Path.Combine(root, "samples", "signed");
    }

    private DesktopProcess.Result RunCopy(Action<string>? spoil)
    {
        var copy = Path.Combine(_host.Folder, "signed");
        Directory.CreateDirectory(copy);
        foreach (var f in new[] { "launch.json", "main.lua" }) File.Copy(Path.Combine(SampleFolder(), f), Path.Combine(copy, f));
        spoil?.Invoke(Path.Combine(copy, "main.lua"));
        const string ping = "LuaManager OnNativeMessage {\"type\":\"Demo\",\"method\":\"Ping\",\"data\":\"x\"}\nquit\n";
        return _host.Run(["--headless", "--fps", "0", "--frames", "600", "--launch", Path.Combine(copy, "launch.json")], Encoding.UTF8.GetBytes(ping));
    }

    [Fact]
    public void The_signed_sample_verifies_and_answers()
    {
        var run = RunCopy(null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Logs);
        Assert.Equal([["Demo", "Pong", "signed x"]], run.Answers);
    }

    [Fact]
    public void A_tampered_copy_is_reported_and_never_runs()
    {
        var run = RunCopy(path =>
        {
            var bytes = File.ReadAllBytes(path);
            // Flips one bit of the second-to-last byte, so the file keeps its length and only its
            // content differs.
            bytes[^2] ^= 0x20;
            File.WriteAllBytes(path, bytes);
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["LuaManager", "OnVerifySignatureError", "{\"path\": \"main\"}"], run.Answers[0]);
        Assert.DoesNotContain(run.Answers, a => a[0] == "Demo");
        Assert.Contains(run.Logs, l => ((string?)l["logstr"])!.Contains("main has invalid signature!"));
    }
}
