// Script loops of a million member uses each: reading a Vector3 property (a packed value, no managed
// allocation), writing it, calling an instance method (double, double, string), and creating an exported
// object. The baseline is the exported static call of the same shape (StaticCallBenchmarks).
// Targets: read, write and instance call each within 2x of the static call; 0 B per read.
using BenchmarkDotNet.Attributes;
using Tirvo.Scripting;

namespace Tirvo.Bench.Scripting;

/// <summary>Vector3 property read and write, instance calls and object creation from a script.</summary>
[MemoryDiagnoser, MedianColumn]
public class MemberAccessBenchmarks
{
    private LuaEnv _env = null!;
    private LuaFunction _static = null!, _read = null!, _write = null!, _instance = null!, _create = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaExports().ExportType(typeof(BenchMath)).ExportType(typeof(BenchHolder)).ExportType(typeof(Vector3)));
        _env.DoString("holder = CS.BenchHolder() v = CS.Vector3(4, 5, 6)");
        _static = Loop("acc = acc + CS.BenchMath.F(i, 2, 'abc')");
        _read = Loop("local p = holder.Position");
        _write = Loop("holder.Position = v");
        _instance = Loop("acc = acc + holder:Scaled(i, 2, 'abc')");
        _create = Loop("local o = CS.BenchHolder()");
    }

    private LuaFunction Loop(string body) =>
        (LuaFunction)_env.DoString($"return function() local acc = 0 local holder, v = holder, v for i = 1, 1000000 do {body} end return acc end")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var f in new[] { _static, _read, _write, _instance, _create })
            f.Dispose();
        _env.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object? StaticCall() => _static.Call()[0];

    [Benchmark]
    public object? Vector3Read() => _read.Call()[0];

    [Benchmark]
    public object? Vector3Write() => _write.Call()[0];

    [Benchmark]
    public object? InstanceCall() => _instance.Call()[0];

    [Benchmark]
    public object? CreateObject() => _create.Call()[0];
}
