// Loads a big glTF model into a window while frames run, as an app would, and reports the longest
// frame while it loads (parse off the main thread, then the frame that builds the scene, then the
// frames that upload it), the frame that first draws it whole next to a later frame that only
// draws it, the time until it was drawn, and the peak memory of the process over its starting
// point next to the model's decoded size. Models: the million-triangle grid and the 200-node
// model. Run with "--gltf-frames" under xvfb-run.
using System.Diagnostics;
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;

namespace Tirvo.Bench.Gltf;

/// <summary>Frame times and peak memory while a big glTF model loads in a window.</summary>
public static class GltfFrameProbe
{
    public static void Run()
    {
        Probe("grid-1M", BenchModels.Grid(708), BenchModels.DecodedBytes(709 * 709, 708 * 708 * 2));
        Probe("nodes-200", BenchModels.ManyNodes(200, 25, 15), 200 * BenchModels.DecodedBytes(26 * 16, 25 * 15 * 2));
    }

    private static void Probe(string name, byte[] glb, long decoded)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tirvo-frames-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, glb);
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
            var pauses = GC.GetTotalPauseDuration();
            var total = Stopwatch.StartNew();
            var load = importer.Load(path);
            double parsing = 0, built = 0, uploading = 0, first = 0, steady = 0, drawnAt = 0;
            int uploadFrames = 0, after = 0;
            var frame = new Stopwatch();
            while (after < 3)
            {
                bool wasParsing = !load.IsCompleted;
                bool wasUploading = load.IsCompleted && backend.UploadsPending;
                bool drawn = load.IsCompleted && drawnAt > 0;
                frame.Restart();
                world.Step(0.016f);
                double ms = frame.Elapsed.TotalMilliseconds;
                if (wasParsing && !load.IsCompleted) parsing = Math.Max(parsing, ms);
                else if (wasParsing)
                {
                    built = ms;
                    if (!backend.UploadsPending)
                    {
                        // Everything went up in the building frame, which drew it whole.
                        first = ms;
                        drawnAt = total.Elapsed.TotalMilliseconds;
                    }
                }
                else if (drawn)
                {
                    after++;
                    steady = ms;
                }
                else if (wasUploading && backend.UploadsPending)
                {
                    uploading = Math.Max(uploading, ms);
                    uploadFrames++;
                }
                else
                {
                    // Uploads ended in this frame (or needed none after the build), so it drew the model whole.
                    first = ms;
                    drawnAt = total.Elapsed.TotalMilliseconds;
                }
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                if (!load.IsCompleted) Thread.Sleep(1);
            }
            Console.WriteLine($"{name}: file {new FileInfo(path).Length / 1048576.0:F1} MB, decoded {decoded / 1048576.0:F1} MB; ok = {load.Result}");
            Console.WriteLine($"  longest frame while it loads: {Math.Max(parsing, Math.Max(built, uploading)):F1} ms (parsing off the main thread {parsing:F1} ms; the frame that builds the scene {built:F1} ms; {uploadFrames} more upload frames, longest {uploading:F1} ms)");
            Console.WriteLine($"  the frame that first draws it whole: {first:F1} ms, {drawnAt:F0} ms after the load began; a later frame that only draws it: {steady:F1} ms (software GL here)");
            Console.WriteLine($"  peak memory over start: {(peak - before) / 1048576.0:F1} MB ({(double)(peak - before) / decoded:F2} x decoded)");
            Console.WriteLine($"  garbage collection paused the process for {(GC.GetTotalPauseDuration() - pauses).TotalMilliseconds:F1} ms over the whole load");
        }
        finally { File.Delete(path); }
    }
}
