// A script loop calling an exported static (double, double, string) -> double a million times through
// CS.BenchMath.F, against a hand-written KeraLua C function registered as a global. Target: at most 1.5x.
using BenchmarkDotNet.Attributes;
using Tirvo.Scripting;

namespace Tirvo.Bench.Scripting;

/// <summary>Compares script calls into an exported static method with calls into a raw KeraLua C function.</summary>
[MemoryDiagnoser]
public class StaticCallBenchmarks
{
    private const string Loop = "local acc = 0 for i = 1, 1000000 do acc = acc + {0}(i, 2, 'abc') end return acc";

    private LuaEnv _env = null!;
    private LuaFunction _exportedLoop = null!;
    private KeraLua.Lua _raw = null!;
    private KeraLua.LuaFunction _rawF = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaExports().ExportType(typeof(BenchMath)));
        _exportedLoop = (LuaFunction)_env.DoString("return function() " + string.Format(Loop, "CS.BenchMath.F") + " end")[0]!;

        _raw = new KeraLua.Lua();
        _rawF = RawF; // kept in a field: native code holds it
        _raw.Register("F", _rawF);
        _raw.LoadString(string.Format(Loop, "F"));
        _raw.SetGlobal("loop");
    }

    private static int RawF(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        double a = lua.ToNumber(1);
        double b = lua.ToNumber(2);
        string s = lua.ToString(3);
        lua.PushNumber(BenchMath.F(a, b, s));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _exportedLoop.Dispose();
        _env.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double RawKeraLuaFunction()
    {
        _raw.GetGlobal("loop");
        _raw.PCall(0, 1, 0);
        double r = _raw.ToNumber(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark]
    public double ExportedStatic() => (double)_exportedLoop.Call()[0]!;
}
