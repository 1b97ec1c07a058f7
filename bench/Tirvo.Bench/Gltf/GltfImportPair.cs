// Our glTF import and the window library's LoadModel of the same file, run in turns in one window
// (under xvfb-run) so that both see the same machine load: the medians and minimums of many
// rounds and their ratio. The steadier figure on a shared machine than a short benchmark job.
// Imports are as in GltfRaylibBench: ours parses and builds the scene objects (the main thread
// pumped as a window would), the library's reads and uploads. Run with "--gltf-pair [ROUNDS]".
using System.Diagnostics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Rl = Raylib_cs;

namespace Tirvo.Bench.Gltf;

/// <summary>Import time side by side with the library's loader, in alternating rounds.</summary>
public static class GltfImportPair
{
    public static void Run(int rounds)
    {
        using var backend = new RaylibBackend("glTF pair", 320, 240);
        using var world = new World(backend);
        foreach (var (name, bytes) in new[] { ("grid-1M", BenchModels.Grid(708)), ("nodes-200", BenchModels.ManyNodes(200, 25, 15)) })
        {
            var path = Path.Combine(Path.GetTempPath(), $"tirvo-pair-{name}-{Guid.NewGuid():N}.glb");
            File.WriteAllBytes(path, bytes);
            try
            {
                var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);
                var library = new List<double>();
                var ours = new List<double>();
                for (int r = 0; r < rounds + 3; r++)
                {
                    var sw = Stopwatch.StartNew();
                    var model = Rl.Raylib.LoadModel(path);
                    double theirs = sw.Elapsed.TotalMilliseconds;
                    Rl.Raylib.UnloadModel(model);
                    sw.Restart();
                    var load = importer.Load(path);
                    while (!load.IsCompleted) { world.MainThread.Drain(); Thread.Yield(); }
                    world.MainThread.Drain();
                    double mine = sw.Elapsed.TotalMilliseconds;
                    if (!load.Result) throw new InvalidOperationException("the benchmark model did not load");
                    // The replaced model is destroyed by the frame, outside the measurement.
                    world.Step(0.016f);
                    if (r < 3) continue;
                    library.Add(theirs);
                    ours.Add(mine);
                }
                library.Sort();
                ours.Sort();
                double a = library[library.Count / 2], b = ours[ours.Count / 2];
                Console.WriteLine($"{name}: library LoadModel median {a:F1} ms (min {library[0]:F1}), ours median {b:F1} ms (min {ours[0]:F1}); "
                    + $"ratio of medians {b / a:F2}, of minimums {ours[0] / library[0]:F2} ({rounds} rounds)");
                SceneObject.Destroy(importer.sceneObject);
                world.Step(0.016f);
            }
            finally { File.Delete(path); }
        }
    }
}
