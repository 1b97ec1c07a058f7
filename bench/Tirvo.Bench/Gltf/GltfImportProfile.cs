// Where an import's time goes: container read, JSON checks, the parser (with and without its
// validation), the engine meshes and the scene build, for each benchmark model, then the whole
// import through the importer component. Run with "--gltf-profile".
using System.Diagnostics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using G = SharpGLTF.Schema2;

namespace Tirvo.Bench.Gltf;

/// <summary>Times the steps of a glTF import one by one.</summary>
public static class GltfImportProfile
{
    public static void Run()
    {
        foreach (var (name, bytes) in new[] { ("grid-1M", BenchModels.Grid(708)), ("nodes-200", BenchModels.ManyNodes(200, 25, 15)) })
        {
            for (int round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                var json = GltfContainer.ReadJson(bytes);
                double container = Lap(sw);
                GltfJsonScan.Read(json);
                double scan = Lap(sw);
                var checkedModel = Parse(bytes, SharpGLTF.Validation.ValidationMode.TryFix);
                double parseChecked = Lap(sw);
                var model = Parse(bytes, SharpGLTF.Validation.ValidationMode.Skip);
                double parseSkip = Lap(sw);
                var prepared = GltfSceneBuilder.PrepareMeshes(model);
                double meshes = Lap(sw);
                using var world = new World(new HeadlessBackend(64, 64));
                var holder = new SceneObject("Model");
                sw.Restart();
                GltfSceneBuilder.Build(model, [], holder.transform, new GltfLoadState(localLight: true), null, prepared);
                double build = Lap(sw);
                if (round == 2)
                    Console.WriteLine($"{name}: container {container:F1} ms, checks {scan:F1} ms, parse validated {parseChecked:F1} ms, parse unvalidated {parseSkip:F1} ms, engine meshes {meshes:F1} ms, scene build {build:F1} ms ({checkedModel.LogicalMeshes.Count} meshes)");
            }
        }
    }

    public static void RunImporter()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tirvo-prof-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, BenchModels.ManyNodes(200, 25, 15));
        using var world = new World(new HeadlessBackend(64, 64));
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);
        for (int round = 0; round < 4; round++)
        {
            var sw = Stopwatch.StartNew();
            var load = importer.Load(path);
            while (!load.IsCompleted) { MainThread.Drain(); Thread.Yield(); }
            if (round > 0) Console.WriteLine($"nodes-200 through the importer component: {sw.Elapsed.TotalMilliseconds:F1} ms");
            world.Step(0.016f);
        }
        File.Delete(path);
    }

    private static G.ModelRoot Parse(byte[] bytes, SharpGLTF.Validation.ValidationMode mode)
    {
        var context = G.ReadContext.Create(_ => throw new FileNotFoundException());
        context.Validation = mode;
        using var stream = new MemoryStream(bytes, writable: false);
        return context.ReadBinarySchema2(stream);
    }

    private static double Lap(Stopwatch sw)
    {
        double ms = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        return ms;
    }
}
