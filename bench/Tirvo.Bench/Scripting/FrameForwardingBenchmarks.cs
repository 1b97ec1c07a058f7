// Per-frame forwarding: Update(dt) + LateUpdate() through a bound interface, against raw KeraLua doing
// the same two calls the same way: held registry references to the message handler, the entry table
// and the interned method names; look the method up, call it under lua_pcall with the handler.
// Both states run under the same count hook (the environment's time limit).
// Target: within 1.15x, no allocation.
using BenchmarkDotNet.Attributes;
using Tirvo.Scripting;

namespace Tirvo.Bench.Scripting;

/// <summary>Compares a bound-interface frame call with the raw interpreter doing the same calls.</summary>
[MemoryDiagnoser, MedianColumn]
public class FrameForwardingBenchmarks
{
    private const string Script = """
        Entry = { t = 0 }
        function Entry:Update(dt) self.t = self.t + dt end
        function Entry:LateUpdate() end
        """;

    private const int Registry = (int)KeraLua.LuaRegistry.Index;

    private LuaEnv _env = null!;
    private IFrameEntry _entry = null!;
    private KeraLua.Lua _raw = null!;
    private int _handler, _table, _update, _lateUpdate;

    [GlobalSetup]
    public void Setup()
    {
        var exports = new LuaExports().ExportInterface<IFrameEntry>(t => new FrameEntryBridge(t));
        _env = new LuaEnv(exports);
        _env.DoString(Script);
        _entry = _env.Global.Get<IFrameEntry>("Entry")!;

        _raw = new KeraLua.Lua();
        // The environment's time limit rests on a count hook, which makes the interpreter check every
        // instruction: the raw state runs under the same hook.
        _raw.DoString("debug.sethook(function() end, '', 1000000)");
        _raw.DoString(Script);
        _raw.DoString("return function(e) return { e, debug.traceback(nil, 2) } end");
        _handler = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.GetGlobal("Entry");
        _table = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.PushString("Update");
        _update = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.PushString("LateUpdate");
        _lateUpdate = _raw.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
    }

    private void RawCall(int name, bool withNumber)
    {
        var lua = _raw;
        int top = lua.GetTop();
        lua.CheckStack(12);
        lua.RawGetInteger(Registry, _handler);
        lua.RawGetInteger(Registry, _table);
        lua.RawGetInteger(Registry, name);
        if (lua.RawGet(-2) != KeraLua.LuaType.Function)
        {
            lua.SetTop(top);
            return;
        }
        lua.Rotate(-2, 1);
        if (withNumber)
            lua.PushNumber(0.016f);
        lua.PCall(withNumber ? 2 : 1, 0, top + 1);
        lua.SetTop(top);
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        RawCall(_update, withNumber: true);
        RawCall(_lateUpdate, withNumber: false);
    }

    [Benchmark]
    public void BoundInterface()
    {
        _entry.Update(0.016f);
        _entry.LateUpdate();
    }
}
