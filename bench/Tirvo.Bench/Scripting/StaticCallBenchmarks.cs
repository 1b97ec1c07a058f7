// A script loop calling an exported static (double, double, string) -> double a million times through
// CS.BenchMath.F, against hand-written C functions registered in a raw KeraLua state by the same
// mechanism (an [UnmanagedCallersOnly] function pointer, the same native calls) and reached by the same
// lookups (CS.BenchMath.F). The bare C function cannot report a bad argument without a longjmp across
// managed frames; the error-safe one reports it the way the binding does, through a Lua trampoline.
// Target: within 1.3x of the error-safe C function, no allocation beyond the argument string.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tirvo.Scripting;
using Tirvo.Scripting.Interop;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Bench.Scripting;

/// <summary>Compares script calls into an exported static method with calls into hand-written C functions.</summary>
[MemoryDiagnoser]
public unsafe class StaticCallBenchmarks
{
    private const string Loop = "local acc = 0 for i = 1, 1000000 do acc = acc + CS.BenchMath.F(i, 2, 'abc') end return acc";

    // The same trampoline shape the binding builds for a one-result member.
    private const string Trampoline = """
        local f, error = ...
        return function(...) local ok, r1 = f(...) if ok then return r1 end error(r1, 2) end
        """;

    private LuaEnv _env = null!;
    private LuaFunction _exportedLoop = null!;
    private KeraLua.Lua _bare = null!;
    private KeraLua.Lua _safe = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaExports().ExportType(typeof(BenchMath)));
        _exportedLoop = (LuaFunction)_env.DoString("return function() " + Loop + " end")[0]!;

        _bare = RawState(&BareF, trampoline: false);
        _safe = RawState(&SafeF, trampoline: true);
    }

    private static KeraLua.Lua RawState(delegate* unmanaged[Cdecl]<IntPtr, int> f, bool trampoline)
    {
        var lua = new KeraLua.Lua();
        IntPtr L = lua.Handle;
        lua.NewTable(); // CS
        lua.NewTable(); // CS.BenchMath
        if (trampoline)
        {
            lua.LoadString(Trampoline);
            lua_pushcclosure(L, f, 0);
            lua.GetGlobal("error");
            lua.PCall(2, 1, 0);
        }
        else
            lua_pushcclosure(L, f, 0);
        lua.SetField(-2, "F");
        lua.SetField(-2, "BenchMath");
        lua.SetGlobal("CS");
        lua.LoadString(Loop);
        lua.SetGlobal("loop");
        return lua;
    }

    private static string? ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int BareF(IntPtr L)
    {
        double a = lua_tonumberx(L, 1, null);
        double b = lua_tonumberx(L, 2, null);
        string s = ReadString(L, 3) ?? "";
        lua_pushnumber(L, BenchMath.F(a, b, s));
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
            string s = ReadString(L, 3)!;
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

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [GlobalCleanup]
    public void Cleanup()
    {
        _exportedLoop.Dispose();
        _env.Dispose();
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

    [Benchmark]
    public double BareCFunction() => RunLoop(_bare);

    [Benchmark(Baseline = true)]
    public double ErrorSafeCFunction() => RunLoop(_safe);

    [Benchmark]
    public double ExportedStatic() => (double)_exportedLoop.Call()[0]!;
}
