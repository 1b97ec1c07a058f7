// Our glTF import next to the window library's own model loader on the same file, in one window
// (run under xvfb-run): import alone (ours builds engine meshes and scene objects; the library's
// loader reads and uploads), and import plus drawing it whole once (the library's LoadModel and
// one DrawModel frame; ours runs frames from the load until the model is drawn whole, as an app).
// Models: a million-triangle grid and a 200-node model of 75,000 triangles. The library's loader narrows 32-bit indices to
// 16 bits, so its picture of the big grid is wrong; its time counts anyway.
using BenchmarkDotNet.Attributes;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Rl = Raylib_cs;

namespace Tirvo.Bench.Gltf;

/// <summary>Import and first draw: our importer against the library's LoadModel.</summary>
[MemoryDiagnoser]
public class GltfRaylibBench
{
    private string _path = "";
    private RaylibBackend? _backend;
    private World? _world;
    private GltfAsset? _importer;
    private SceneObject? _camera;

    [Params("grid-1M", "nodes-200")]
    public string Model { get; set; } = "grid-1M";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"tirvo-bench-{Model}-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(_path, Model == "grid-1M" ? BenchModels.Grid(708) : BenchModels.ManyNodes(200, 25, 15));
        _backend = new RaylibBackend("glTF bench", 320, 240);
        _world = new World(_backend);
        _camera = new SceneObject("Camera");
        _camera.transform.position = new System.Numerics.Vector3(0.5f, 2, -1);
        _camera.transform.LookAt(new System.Numerics.Vector3(0.5f, 0, 0.5f), System.Numerics.Vector3.UnitY);
        _camera.AddComponent<Camera>();
    }

    /// <summary>Each import starts from an empty scene, as the library's loader does: a fresh importer object.</summary>
    [IterationSetup]
    public void NewImporter() => _importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);

    /// <summary>Removes the model the import built and lets a frame free it (outside the measurement), as the library's
    /// loader unloads its model; otherwise the next measured frame would still draw it.</summary>
    [IterationCleanup]
    public void Settle()
    {
        if (_importer != null) SceneObject.Destroy(_importer.sceneObject);
        _world?.Step(0.016f);
        _world?.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        _backend?.Dispose();
        File.Delete(_path);
    }

    [Benchmark(Baseline = true)]
    public int RaylibLoadModel()
    {
        var model = Rl.Raylib.LoadModel(_path);
        int n = model.MeshCount;
        Rl.Raylib.UnloadModel(model);
        return n;
    }

    [Benchmark]
    public bool TirvoImport()
    {
        var load = _importer!.Load(_path);
        // Parse and build run on a worker; the main thread waits in the frame queue as a window would.
        while (!load.IsCompleted)
        {
            MainThreadPump();
            Thread.Yield();
        }
        MainThreadPump();
        return load.Result;
    }

    [Benchmark]
    public int RaylibLoadModelAndFirstDraw()
    {
        var model = Rl.Raylib.LoadModel(_path);
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        var cam = new Rl.Camera3D(new System.Numerics.Vector3(0.5f, 2, -1), new System.Numerics.Vector3(0.5f, 0, 0.5f), System.Numerics.Vector3.UnitY, 60, Rl.CameraProjection.Perspective);
        Rl.Raylib.BeginMode3D(cam);
        Rl.Raylib.DrawModel(model, System.Numerics.Vector3.Zero, 1, Rl.Color.White);
        Rl.Raylib.EndMode3D();
        Rl.Raylib.EndDrawing();
        int n = model.MeshCount;
        Rl.Raylib.UnloadModel(model);
        return n;
    }

    [Benchmark]
    public bool TirvoImportAndFirstDraw()
    {
        // Frames run while the model loads, as in an app; the last one draws it whole (a big mesh goes up over a few).
        var load = _importer!.Load(_path);
        do _world!.Step(0.016f);
        while (!load.IsCompleted || _backend!.UploadsPending);
        return load.Result;
    }

    private void MainThreadPump()
    {
        _world!.MainThread.Drain();
    }
}
