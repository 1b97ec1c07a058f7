// Boot time of a "CSzip" launch with three modules of about 1 MB each read from local files, from
// Init to StartGame, against the raw AssemblyLoadContext.LoadFromStream of the same bytes.
// Modules stay loaded for the process, so every iteration boots modules with names of its own.
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Runtime.Host;

namespace Tirvo.Bench.HotUpdate;

/// <summary>
/// Compares a full hot-update boot through LuaManager with loading the same module bytes directly
/// into an AssemblyLoadContext. Before each iteration NewModules compiles three fresh modules,
/// writes them with their config under the app folder and prepares a world and manager; all of that
/// stays outside the measured time. Boot then calls Init and steps the world until the manager
/// reports its modules initialized, while RawLoad only reads the byte arrays kept in _modules. One
/// invocation per iteration gives each Boot its own modules and manager.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
public class HotUpdateBootBench
{
    private const int PayloadBytes = 1 << 20;
    private static readonly byte[] Payload = MakePayload();

    private string _root = "";
    private string _launch = "";
    private byte[][] _modules = [];
    private World? _world;
    private string? _persistent;
    private LuaManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tirvo-bench-app-").FullName;
        _persistent = Directory.CreateTempSubdirectory("tirvo-bench-persistent-").FullName;
    }

    [IterationSetup]
    public void NewModules()
    {
        // Eight hex digits of a new GUID follow the letter, so a stem 1a2b3c4d gives
        // B1a2b3c4dMain, B1a2b3c4dA and B1a2b3c4dB.
        var stem = "B" + Guid.NewGuid().ToString("N")[..8];
        string main = stem + "Main", a = stem + "A", b = stem + "B";
        _modules = [Compile(a, "public static class HelperA { }"), Compile(b, "public static class HelperB { }"),
            Compile(main, "public sealed class GameEntry : Tirvo.Engine.Core.ScriptComponent { public void StartGame(string s) => System.AppDomain.CurrentDomain.SetData(\"bench.started\", s); }")];
        Directory.CreateDirectory(Path.Combine(_root, "Dlls"));
        // Must keep the order of _modules, because the loop pairs them by index: names[2] is the
        // main module and receives the GameEntry bytes.
        string[] names = [a, b, main];
        for (int i = 0; i < 3; i++) File.WriteAllBytes(Path.Combine(_root, "Dlls", names[i] + ".dll.bytes"), _modules[i]);
        File.WriteAllText(Path.Combine(_root, "HotUpdateConfig.json"),
            $"{{\"MetaAssemblyFiles\":[],\"HotUpdateAssemblyFiles\":[\"{a}\",\"{b}\",\"{main}\"],\"MainAssemblyFile\":\"{main}\",\"MetaSDKVersion\":\"1.0\"}}");
        _launch = $"{{\"appFolderPath\":\"{_root}\",\"launchType\":\"CSzip\"}}";
        _world = new World();
        AppFolders.persistentDataPath = _persistent!;
        _manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        // Runs the first frame here, so its cost is not counted in Boot.
        _world.Step(0);
        AppDomain.CurrentDomain.SetData("bench.started", null);
    }

    [IterationCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Description = "CSzip boot: Init to StartGame (3 x 1 MB)")]
    public void Boot()
    {
        _manager!.Init(_launch);
        // The loop drives frames itself, as no host does here, and yields only while the boot is
        // unfinished.
        while (!_manager.isDllInitialized)
        {
            _world!.Step(0);
            if (!_manager.isDllInitialized) Thread.Yield();
        }
    }

    [Benchmark(Baseline = true, Description = "raw AssemblyLoadContext.LoadFromStream (3 x 1 MB)")]
    public void RawLoad()
    {
        // Collectible, because Unload throws on a context that is not. Unload only starts the
        // release; the memory goes at a later garbage collection, once nothing refers to the
        // context.
        var context = new AssemblyLoadContext("bench", isCollectible: true);
        foreach (var bytes in _modules)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            context.LoadFromStream(stream);
        }
        context.Unload();
    }

    private static byte[] MakePayload()
    {
        var data = new byte[PayloadBytes];
        // The fixed seed yields the same bytes in every run.
        new Random(4).NextBytes(data);
        return data;
    }

    private static byte[] Compile(string name, string source)
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // System.Runtime.dll forwards the basic types to the assembly that defines object, so both
        // are referenced; the engine assembly supplies the ScriptComponent base of GameEntry.
        var refs = new List<MetadataReference>
        {
            MetadataReference.CreateFromFile(Path.Combine(framework, "System.Runtime.dll")),
            MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
            MetadataReference.CreateFromFile(typeof(ScriptComponent).Assembly.Location),
        };
        var compilation = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var ms = new MemoryStream();
        // The payload travels as an embedded resource, which brings the module to about 1 MB.
        var resource = new ResourceDescription("payload.bin", () => new MemoryStream(Payload), isPublic: true);
        var result = compilation.Emit(ms, manifestResources: [resource]);
        // Emit reports compile errors in its result instead of throwing, so without this check a
        // broken module would be written out.
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
        return ms.ToArray();
    }
}
