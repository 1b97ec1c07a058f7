// Loads the million-triangle model into a window while frames run, as an app would, and reports
// the longest frame while it loads, the frame that builds and first draws it (next to a later
// frame that only draws it), the time until it was drawn, and the peak memory of the process over
// its starting point next to the model's decoded size. Run with "--gltf-frames" under xvfb-run.
using System.Diagnostics;
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Bench.Gltf;

/// <summary>Frame times and peak memory while a big glTF model loads in a window.</summary>
public static class GltfFrameProbe
{
    public static void Run()
    {
        const int cells = 708;
        var path = Path.Combine(Path.GetTempPath(), $"tirvo-frames-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, BenchModels.Grid(cells));
        try
        {
            using var backend = new RaylibBackend("glTF frames", 320, 240);
            using var world = new World(backend);
            var camera = new SceneObject("Camera");
            camera.transform.position = new Vector3(0.5f, 2, -1);
            camera.transform.LookAt(new Vector3(0.5f, 0, 0.5f), Vector3.up);
            camera.AddComponent<Camera>();
            for (int i = 0; i < 10; i++) world.Step(0.016f);
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            long before = self.WorkingSet64;
            long peak = before;

            var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.loadOnStartup = false);
            var total = Stopwatch.StartNew();
            var load = importer.Load(path);
            double longest = 0, built = 0, steady = 0;
            int after = 0;
            var frame = new Stopwatch();
            while (after < 3 || backend.UploadsPending)
            {
                bool wasLoading = !load.IsCompleted;
                frame.Restart();
                world.Step(0.016f);
                double ms = frame.Elapsed.TotalMilliseconds;
                if (wasLoading && !load.IsCompleted) longest = Math.Max(longest, ms);
                else if (wasLoading) built = ms;
                else { after++; steady = ms; }
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                if (!load.IsCompleted) Thread.Sleep(1);
            }
            long decoded = BenchModels.DecodedBytes((cells + 1) * (cells + 1), cells * cells * 2);
            Console.WriteLine($"model: {cells * cells * 2} triangles, {(cells + 1) * (cells + 1)} vertices, file {new FileInfo(path).Length / 1048576.0:F1} MB, decoded {decoded / 1048576.0:F1} MB");
            Console.WriteLine($"loaded and drawn in {total.Elapsed.TotalMilliseconds:F0} ms; ok = {load.Result}");
            Console.WriteLine($"longest frame while parsing and building off the main thread: {longest:F1} ms");
            Console.WriteLine($"frame that builds the scene and starts the upload: {built:F1} ms; the last frames (drawing it whole): {steady:F1} ms each (software GL here)");
            Console.WriteLine($"peak memory over start: {(peak - before) / 1048576.0:F1} MB ({(double)(peak - before) / decoded:F2} x decoded)");
        }
        finally { File.Delete(path); }
    }
}
