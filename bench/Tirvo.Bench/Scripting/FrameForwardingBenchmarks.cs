// Per-frame forwarding: Update(dt) + LateUpdate() through a bound interface, against the same two
// calls made by hand through KeraLua (getglobal, getfield, pushvalue, pcall). Target: at most 1.3x, no allocation.
using BenchmarkDotNet.Attributes;
using Tirvo.Scripting;

namespace Tirvo.Bench.Scripting;

/// <summary>Compares a bound-interface frame call with the raw interpreter doing the same calls.</summary>
[MemoryDiagnoser]
public class FrameForwardingBenchmarks
{
    private const string Script = """
        Entry = { t = 0 }
        function Entry:Update(dt) self.t = self.t + dt end
        function Entry:LateUpdate() end
        """;

    private LuaEnv _env = null!;
    private IFrameEntry _entry = null!;
    private KeraLua.Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        var exports = new LuaExports().ExportInterface<IFrameEntry>(t => new FrameEntryBridge(t));
        _env = new LuaEnv(exports);
        _env.DoString(Script);
        _entry = _env.Global.Get<IFrameEntry>("Entry")!;
        _raw = new KeraLua.Lua();
        _raw.DoString(Script);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        var lua = _raw;
        lua.GetGlobal("Entry");
        lua.GetField(-1, "Update");
        lua.PushCopy(-2);
        lua.PushNumber(0.016);
        lua.PCall(2, 0, 0);
        lua.GetField(-1, "LateUpdate");
        lua.PushCopy(-2);
        lua.PCall(1, 0, 0);
        lua.Pop(1);
    }

    [Benchmark]
    public void BoundInterface()
    {
        _entry.Update(0.016f);
        _entry.LateUpdate();
    }
}
