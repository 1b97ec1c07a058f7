// Host message routing: a small JSON message through LuaManager.OnNativeMessage into a script
// function, against the raw path it rests on (the same JSON reader, then one interpreter call).
using BenchmarkDotNet.Attributes;
using KeraLua;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;

namespace Tirvo.Bench.Host;

/// <summary>
/// Setup loads one Lua receiver into two states: a LuaManager started on a temporary folder's
/// main.lua, and a bare KeraLua state. Both benchmarks then deliver the same constant message, so
/// the gap between them is what the manager adds around the parse and the call.
/// </summary>
[MemoryDiagnoser]
public class RoutingBenchmarks
{
    private const string Message = """{"type":"Ui","method":"Show","data":"hello"}""";
    private const string Receiver = "count = 0 Ui = { Show = function(data) count = count + 1 end }";

    private World? _world;
    private LuaManager? _manager;
    private string? _root;
    private Lua? _raw;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tirvo-bench-").FullName;
        File.WriteAllText(Path.Combine(_root, "main.lua"), Receiver);
        _world = new World(new HeadlessBackend(1280, 720));
        _manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        _manager.Init("{\"path\":\"" + _root + "\"}");

        _raw = new Lua();
        _raw.DoString(Receiver);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        _raw?.Dispose();
        if (_root != null) Directory.Delete(_root, true);
    }

    [Benchmark]
    public void OnNativeMessage() => _manager!.OnNativeMessage(Message);

    [Benchmark(Baseline = true)]
    public void RawParseAndCall()
    {
        var msg = PlainJson.FromJson<LuaManager.MessageData>(Message)!;
        var L = _raw!;
        // Stack: GetGlobal pushes the Ui table, GetField the Show function, PushString the
        // argument. PCall consumes the function and its one argument and keeps no result, so
        // Pop(1) drops the table and the stack stays level over repeated invocations.
        L.GetGlobal(msg.type!);
        L.GetField(-1, msg.method!);
        L.PushString(msg.data!);
        L.PCall(1, 0, 0);
        L.Pop(1);
    }
}
