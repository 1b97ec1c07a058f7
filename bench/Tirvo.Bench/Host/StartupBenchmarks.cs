// Start-up of the desktop host on the bundled sample, headless: from process start to the ready
// signal on stdout, and to "LuaManager: Init End" on stderr. The host is the built Release
// Tirvo.Desktop.dll (./tirvo run builds it).
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Tirvo.Bench.Host;

[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class StartupBenchmarks
{
    private string _desktop = "";
    private string _launch = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        _desktop = Path.Combine(root, "src", "Tirvo.Desktop", "bin", "Release", "net10.0", "Tirvo.Desktop.dll");
        if (!File.Exists(_desktop)) throw new FileNotFoundException("Build the desktop host first (./tirvo run --help).", _desktop);
        _launch = Path.Combine(root, "samples", "hello", "launch.json");
    }

    [Benchmark]
    public void ProcessStartToReady() => Run(untilInitEnd: false);

    [Benchmark]
    public void ProcessStartToInitEnd() => Run(untilInitEnd: true);

    private void Run(bool untilInitEnd)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { _desktop, "--headless", "--fps", "0", "--launch", _launch }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var reader = untilInitEnd ? p.StandardError : p.StandardOutput;
        var marker = untilInitEnd ? "LuaManager: Init End" : "\"onReady\"";
        string? line;
        while ((line = reader.ReadLine()) != null && !line.Contains(marker)) { }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (line == null) throw new InvalidOperationException("the host ended before " + marker);
    }
}
