// Where an import's time goes: container read, JSON checks, the parser (with and without its
// validation) and the engine meshes, for each benchmark model. Run with "--gltf-profile".
using System.Diagnostics;
using Tirvo.Engine.Gltf;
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
                GltfSceneBuilder.PrepareMeshes(model);
                double meshes = Lap(sw);
                if (round == 2)
                    Console.WriteLine($"{name}: container {container:F1} ms, checks {scan:F1} ms, parse validated {parseChecked:F1} ms, parse unvalidated {parseSkip:F1} ms, engine meshes {meshes:F1} ms ({checkedModel.LogicalMeshes.Count} meshes)");
            }
        }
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
