// A script loop calling an exported static (double, double, string) -> double a million times through
// CS.BenchMath.F, against hand-written C functions registered in a raw KeraLua state by the same
// mechanism (an [UnmanagedCallersOnly] function pointer pushed with lua_pushcclosure, the same native
// calls) and reached by the same lookups (CS.BenchMath.F).
// - The bare C function (the baseline) checks its arguments and answers, with no way to raise an error.
// - The error-safe one reports errors the way the binding's functions do, (false, message), and sits
//   behind the same native trampoline that raises them.
// The binding runs with the native trampolines and, as without the native library, with Lua ones.
// Target: the exported static within 1.3x of the bare C function, no allocation beyond the argument string.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tirvo.Scripting;
using Tirvo.Scripting.Binding;
using Tirvo.Scripting.Interop;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Bench.Scripting;

/// <summary>Compares script calls into an exported static method with calls into hand-written C functions.</summary>
[MemoryDiagnoser, MedianColumn]
public unsafe class StaticCallBenchmarks
{
    private const string Loop = "local acc = 0 for i = 1, 1000000 do acc = acc + CS.BenchMath.F(i, 2, 'abc') end return acc";

    private LuaEnv _env = null!, _luaTrampolines = null!;
    private LuaFunction _exportedLoop = null!, _luaTrampolineLoop = null!;
    private KeraLua.Lua _bare = null!;
    private KeraLua.Lua _safe = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (LuaEnv.NativeTrampolineProblem is { } problem)
            throw new InvalidOperationException(problem);
        _env = new LuaEnv(new LuaExports().ExportType(typeof(BenchMath)));
        _exportedLoop = (LuaFunction)_env.DoString("return function() " + Loop + " end")[0]!;
        _luaTrampolines = new LuaEnv(new LuaExports().ExportType(typeof(BenchMath)), nativeTrampolines: false);
        _luaTrampolineLoop = (LuaFunction)_luaTrampolines.DoString("return function() " + Loop + " end")[0]!;

        _bare = RawState(&BareF);
        _safe = RawState(NativeTrampolines.Wrap(NativeTrampolines.Slot.Other, &SafeF, glue: false));
    }

    private static KeraLua.Lua RawState(delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        var lua = new KeraLua.Lua();
        IntPtr L = lua.Handle;
        lua.NewTable(); // CS
        lua.NewTable(); // CS.BenchMath
        lua_pushcclosure(L, f, 0);
        lua.SetField(-2, "F");
        lua.SetField(-2, "BenchMath");
        lua.SetGlobal("CS");
        // The environment's time limit rests on a count hook, which makes the interpreter check every
        // instruction: the raw states run under the same hook.
        lua.DoString("debug.sethook(function() end, '', 1000000)");
        lua.LoadString(Loop);
        lua.SetGlobal("loop");
        return lua;
    }

    private static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        return System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Checks its arguments as a C function would before raising (here it answers nil instead).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int BareF(IntPtr L)
    {
        int ok1, ok2;
        double a = lua_tonumberx(L, 1, &ok1);
        double b = lua_tonumberx(L, 2, &ok2);
        if (ok1 == 0 || ok2 == 0 || lua_type(L, 3) != TString)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushnumber(L, BenchMath.F(a, b, ReadString(L, 3)));
        return 1;
    }

    /// <summary>Checks its arguments and answers (true, result) or (false, message), catching everything.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SafeF(IntPtr L)
    {
        int argc = lua_gettop(L);
        try
        {
            int ok;
            double a = lua_tonumberx(L, 1, &ok);
            if (ok == 0) throw new ArgumentException("bad argument #1 to 'F' (number expected)");
            double b = lua_tonumberx(L, 2, &ok);
            if (ok == 0) throw new ArgumentException("bad argument #2 to 'F' (number expected)");
            if (lua_type(L, 3) != TString) throw new ArgumentException("bad argument #3 to 'F' (string expected)");
            string s = ReadString(L, 3);
            lua_pushboolean(L, 1);
            lua_pushnumber(L, BenchMath.F(a, b, s));
            return 2;
        }
        catch (Exception e)
        {
            lua_settop(L, argc);
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, e.Message);
            return 2;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _exportedLoop.Dispose();
        _luaTrampolineLoop.Dispose();
        _env.Dispose();
        _luaTrampolines.Dispose();
        _bare.Dispose();
        _safe.Dispose();
    }

    private static double RunLoop(KeraLua.Lua lua)
    {
        lua.GetGlobal("loop");
        lua.PCall(0, 1, 0);
        double r = lua.ToNumber(-1);
        lua.Pop(1);
        return r;
    }

    [Benchmark(Baseline = true)]
    public double BareCFunction() => RunLoop(_bare);

    [Benchmark]
    public double ErrorSafeCFunction() => RunLoop(_safe);

    [Benchmark]
    public double ExportedStatic() => (double)_exportedLoop.Call()[0]!;

    [Benchmark]
    public double ExportedStaticLuaTrampolines() => (double)_luaTrampolineLoop.Call()[0]!;
}
