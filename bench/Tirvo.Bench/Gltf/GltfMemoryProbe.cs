// The memory a glTF import takes, for each benchmark model, in a headless world (no GPU copies):
// the bytes allocated by one import, the peak of the managed heap and of the process's resident
// memory over the start while it runs (sampled by a second thread that allocates nothing), and what the finished model
// holds, each next to the model's decoded size. Run with "--gltf-memory".
using System.Diagnostics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Bench.Gltf;

/// <summary>Peak and allocated memory of one glTF import against the model's decoded size.</summary>
public static class GltfMemoryProbe
{
    public static void Run()
    {
        var models = new[]
        {
            ("grid-1M", BenchModels.Grid(708), BenchModels.DecodedBytes(709 * 709, 708 * 708 * 2)),
            ("nodes-200", BenchModels.ManyNodes(200, 25, 15), 200 * BenchModels.DecodedBytes(26 * 16, 25 * 15 * 2)),
        };
        foreach (var (name, bytes, decoded) in models)
        {
            var path = Path.Combine(Path.GetTempPath(), $"tirvo-memory-{name}-{Guid.NewGuid():N}.glb");
            File.WriteAllBytes(path, bytes);
            try
            {
                using var world = new World(new HeadlessBackend(64, 64));
                // The first import warms the code; the measured one runs on a settled heap.
                SceneObject.Destroy(Import(world, path).holder);
                world.Step(0.016f);
                var (holder, m) = Import(world, path);
                Console.WriteLine($"{name}: file {bytes.Length / 1048576.0:F1} MB, decoded {decoded / 1048576.0:F1} MB; "
                    + $"allocated {m.Allocated / 1048576.0:F1} MB ({(double)m.Allocated / decoded:F2} x decoded), "
                    + $"peak managed heap over start {m.PeakHeap / 1048576.0:F1} MB ({(double)m.PeakHeap / decoded:F2} x), "
                    + $"peak resident over start {m.PeakResident / 1048576.0:F1} MB ({(double)m.PeakResident / decoded:F2} x), "
                    + $"held by the model {m.Held / 1048576.0:F1} MB ({(double)m.Held / decoded:F2} x)");
                GC.KeepAlive(holder);
            }
            finally { File.Delete(path); }
        }
    }

    private readonly record struct Figures(long Allocated, long PeakHeap, long PeakResident, long Held);

    private static (SceneObject holder, Figures figures) Import(World world, string path)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap0 = GC.GetTotalMemory(false), rss0 = Resident(), alloc0 = GC.GetTotalAllocatedBytes(true);
        long peakHeap = heap0, peakRss = rss0;
        bool running = true;
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                peakRss = Math.Max(peakRss, Resident());
                Thread.Sleep(0);
            }
        }) { IsBackground = true };
        sampler.Start();
        var holder = new SceneObject("Model");
        var importer = holder.AddComponent<GltfAsset>(a => a.loadOnStartup = false);
        var load = importer.Load(path);
        while (!load.IsCompleted) { world.MainThread.Drain(); Thread.Yield(); }
        if (!load.Result) throw new InvalidOperationException("the benchmark model did not load");
        long allocated = GC.GetTotalAllocatedBytes(true) - alloc0;
        Volatile.Write(ref running, false);
        sampler.Join();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long held = GC.GetTotalMemory(true) - heap0;
        return (holder, new Figures(allocated, peakHeap - heap0, peakRss - rss0, held));
    }

    private static readonly Microsoft.Win32.SafeHandles.SafeFileHandle Statm = File.OpenHandle("/proc/self/statm");
    private static readonly byte[] StatmText = new byte[256];

    /// <summary>The process's resident bytes from the kernel's page counts, read without allocating (the sampler must not add to what it measures).</summary>
    private static long Resident()
    {
        int n = RandomAccess.Read(Statm, StatmText, 0);
        int i = 0;
        while (i < n && StatmText[i] != (byte)' ') i++;
        long pages = 0;
        for (i++; i < n && StatmText[i] is >= (byte)'0' and <= (byte)'9'; i++) pages = pages * 10 + (StatmText[i] - '0');
        return pages * Environment.SystemPageSize;
    }
}
