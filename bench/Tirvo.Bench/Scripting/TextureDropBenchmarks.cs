// A script creates 1,500 textures of 1 MiB each and drops every one at once. Lua sees each as a small
// userdata; with the binding's memory pressure the Lua collector runs as the managed heap grows, so the
// textures' pixels are freed along the way. The baseline is the same loop with Lua pacing its
// collector on its own heap alone. Goal: peak growth under 256 MiB. Each run prints its peak growth.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tirvo.Engine.Rendering;
using Tirvo.Scripting;

namespace Tirvo.Bench.Scripting;

/// <summary>Peak memory growth while a script drops large objects, with and without collector pressure.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class TextureDropBenchmarks
{
    private const string Loop = """
        local probe = CS.MemoryProbe
        return function()
          for i = 1, 1500 do
            local t = CS.Texture2D(512, 512)
            probe.Sample()
          end
        end
        """;

    private LuaEnv _env = null!;
    private LuaFunction _loop = null!;

    [Params(true, false)]
    public bool Pressure { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaExports().ExportType(typeof(Texture2D)).ExportType(typeof(MemoryProbe)));
        if (!Pressure)
            _env.Pressure.StepBytes = long.MaxValue;
        _loop = (LuaFunction)_env.DoString(Loop)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _env.Dispose();
    }

    [IterationSetup]
    public void Reset()
    {
        _env.DoString("collectgarbage()");
        MemoryProbe.Reset();
    }

    [IterationCleanup]
    public void Report() => Console.WriteLine($"// TextureDrop Pressure={Pressure}: {MemoryProbe.Report()}");

    [Benchmark]
    public void DropTextures() => _loop.Call();
}
