// Memory of a script that replaces its cube's texture with a new 512×512 one in each of 400 frames,
// run by the desktop host in a window (DISPLAY must be set, e.g. under xvfb-run). The host's peak
// resident memory is read from /proc while it runs and printed per case ("peak RSS" lines), next to
// the same run without textures: destroyed textures (SceneObject.Destroy), dropped ones that Lua
// collects every 20 frames, and dropped ones left to Lua's own pace. Time is the whole run.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Tirvo.Bench.Rendering;

[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class TextureDropBench
{
    private const string Script = """
        local mode = "MODE"
        local frames, r = 0, nil
        LuaEntry = {}
        function LuaEntry:Init(json) r = CS.SceneObject.Find("Sample Cube"):GetComponent(CS.MeshRenderer) end
        function LuaEntry:Update(dt)
          frames = frames + 1
          if frames > 400 or mode == "none" then return end
          local old = r.material.mainTexture
          local t = CS.Texture2D(512, 512)
          t:Apply()
          r.material.mainTexture = t
          if mode == "destroy" and old ~= nil then CS.SceneObject.Destroy(old) end
          if mode == "collect" and frames % 20 == 0 then collectgarbage() end
        end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(p) end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    private string _desktop = "";
    private string _folder = "";

    [Params("none", "destroy", "collect", "drop")]
    public string Mode { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("TextureDropBench draws in a window: run it under xvfb-run.");
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        _desktop = Path.Combine(root, "src", "Tirvo.Desktop", "bin", "Release", "net10.0", "Tirvo.Desktop.dll");
        if (!File.Exists(_desktop)) throw new FileNotFoundException("Build the desktop host first (./tirvo run --help).", _desktop);
        _folder = Directory.CreateTempSubdirectory("tirvo-bench-textures-").FullName;
        File.WriteAllText(Path.Combine(_folder, "launch.json"), """{"path":".","launchType":"Lua","workspaceId":"bench","pid":"1"}""");
        File.WriteAllText(Path.Combine(_folder, "main.lua"), Script.Replace("MODE", Mode));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark]
    public void FourHundredFrames()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { _desktop, "--fps", "0", "--frames", "460", "--launch", Path.Combine(_folder, "launch.json") }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        while (!p.WaitForExit(50)) peak = Math.Max(peak, Rss(p.Id));
        Console.WriteLine($"// peak RSS of the host, {Mode}: {peak / (1 << 20)} MB");
        if (p.ExitCode != 0) throw new InvalidOperationException($"the host ended with {p.ExitCode}");
    }

    private static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
