// One big mesh drawn by many renderers in a window: the process's peak memory while the
// half-million-triangle grid is drawn by one renderer, then by fifty renderers sharing its mesh and
// material, in the same process (so the second figure holds the first). The mesh has one GPU copy
// either way; what the fifty add is the drawing GL queues per frame, which the backend bounds.
// Run with "--gltf-shared" under xvfb-run.
using System.Diagnostics;
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;

namespace Tirvo.Bench.Gltf;

/// <summary>Peak memory of one mesh drawn by one renderer and by fifty.</summary>
public static class GltfSharedMeshProbe
{
    private const int Renderers = 50;

    public static void Run()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tirvo-shared-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, BenchModels.Grid(500));
        try
        {
            using var backend = new RaylibBackend("glTF shared mesh", 320, 240);
            using var world = new World(backend);
            var camera = new SceneObject("Camera");
            camera.transform.position = new Vector3(0.5f, 2, -1);
            camera.transform.LookAt(new Vector3(0.5f, 0, 0.5f), Vector3.up);
            camera.AddComponent<Camera>();
            using var self = Process.GetCurrentProcess();
            world.Step(0.016f);
            self.Refresh();
            long start = self.PeakWorkingSet64;

            var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);
            var load = importer.Load(path);
            while (!load.IsCompleted || backend.UploadsPending)
            {
                world.Step(0.016f);
                if (!load.IsCompleted) Thread.Sleep(1);
            }
            var (one, oneFrame) = Frames(world, self);
            var found = new List<MeshRenderer>();
            world.CollectAll(found);
            var first = found.Single();
            for (int i = 1; i < Renderers; i++)
            {
                var o = new SceneObject($"Copy {i}");
                o.transform.position = first.transform.position + new Vector3(0, 0.002f * i, 0);
                o.AddComponent<MeshRenderer>(r =>
                {
                    r.mesh = first.mesh;
                    r.material = first.material;
                });
            }
            var (fifty, fiftyFrame) = Frames(world, self);
            Console.WriteLine($"shared-mesh: ok = {load.Result}; 500k triangles, one mesh; peak memory over the empty window (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
            Console.WriteLine($"  drawn by 1 renderer: {(one - start) / 1048576.0:F0} MB (a frame {oneFrame:F0} ms)");
            Console.WriteLine($"  drawn by {Renderers} renderers: {(fifty - start) / 1048576.0:F0} MB (a frame {fiftyFrame:F0} ms, software GL here)");
        }
        finally { File.Delete(path); }
    }

    /// <summary>Draws three frames; the process's peak memory after them and the last frame's time.</summary>
    private static (long Peak, double Milliseconds) Frames(World world, Process self)
    {
        var clock = new Stopwatch();
        for (int i = 0; i < 3; i++)
        {
            clock.Restart();
            world.Step(0.016f);
        }
        self.Refresh();
        return (self.PeakWorkingSet64, clock.Elapsed.TotalMilliseconds);
    }
}
