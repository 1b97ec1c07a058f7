// The memory a glTF import takes, for each benchmark model, in a headless world (no GPU copies):
// the bytes allocated by one import, the peak of the managed heap and of the process's resident
// memory over the start while it runs (sampled by a second thread that allocates nothing), and what the finished model
// holds, each next to the model's decoded size. Then, where a display is, the same load in a
// window with frames running until the model has been drawn whole, its memory split into what is
// ours (the managed heap: the file's reads, the engine arrays, the scene) and what is the GL
// driver's (the native heap, where the software driver keeps its copy of every buffer as GPU
// memory, next to the bytes that went up). Run with "--gltf-memory" (under xvfb-run for the window).
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;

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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            foreach (var (name, bytes, decoded) in models) Window(name, bytes, decoded);
    }

    /// <summary>One load into a window, frames running until the model was drawn whole and three frames more.</summary>
    private static void Window(string name, byte[] bytes, long decoded)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tirvo-memory-{name}-{Guid.NewGuid():N}.glb");
        var warm = Path.Combine(Path.GetTempPath(), $"tirvo-memory-warm-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, bytes);
        File.WriteAllBytes(warm, BenchModels.ManyNodes(2, 4, 4));
        try
        {
            using var backend = new RaylibBackend("glTF memory", 320, 240);
            using var world = new World(backend);
            var camera = new SceneObject("Camera");
            camera.transform.position = new Vector3(0.5f, 2, -1);
            camera.transform.LookAt(new Vector3(0.5f, 0, 0.5f), Vector3.up);
            camera.AddComponent<Camera>();
            // A small model's load and draw first warms the code, the shaders and the driver, so the figures are the model's own.
            Show(world, backend, warm);
            var (holder, m) = Show(world, backend, path);
            string Mb(long bytes) => $"{bytes / 1048576.0:F1} MB ({(double)bytes / decoded:F2} x)";
            Console.WriteLine($"{name} in a window: decoded {decoded / 1048576.0:F1} MB (the bytes that go up to the GPU); peak resident over start {Mb(m.PeakResident)}");
            Console.WriteLine($"  ours: allocated {Mb(m.Allocated)}, peak managed heap {Mb(m.PeakHeap)}; after the load it holds {Mb(m.Held)} (the engine arrays, kept for colliders, skinning and morphs)");
            Console.WriteLine($"  the GL driver's (native heap): {(m.Uploading > 0 ? "while the mesh went up (not yet drawn) " + Mb(m.Uploading) + ", " : "")}"
                + $"peak {Mb(m.PeakNative)}, after the load and three frames drawing it {Mb(m.HeldNative)} (its copy of the buffers, and the software rasteriser's working memory for the triangles it draws)");
            GC.KeepAlive(holder);
            SceneObject.Destroy(holder);
            world.Step(0.016f);
        }
        finally
        {
            File.Delete(path);
            File.Delete(warm);
        }
    }

    private readonly record struct WindowFigures(long PeakResident, long Allocated, long PeakHeap, long PeakNative, long Uploading, long Held, long HeldNative);

    private static (SceneObject holder, WindowFigures figures) Show(World world, RaylibBackend backend, string path)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap0 = GC.GetTotalMemory(false), rss0 = Resident(), native0 = Native();
        long alloc0 = GC.GetTotalAllocatedBytes(true), uploaded = 0;
        long peakHeap = heap0, peakRss = rss0, peakNative = native0;
        bool running = true;
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                peakRss = Math.Max(peakRss, Resident());
                peakNative = Math.Max(peakNative, Native());
                Thread.Sleep(0);
            }
        }) { IsBackground = true };
        sampler.Start();
        var holder = new SceneObject("Model");
        var importer = holder.AddComponent<GltfAsset>(a => a.loadOnStartup = false);
        var load = importer.Load(path);
        int after = 0;
        for (int frames = 0; after < 3 && frames < 10_000; frames++)
        {
            world.Step(0.016f);
            // A mesh is drawn once it is whole: till then the driver holds only the buffers that went up.
            if (load.IsCompleted && backend.UploadsPending) uploaded = Native() - native0;
            if (load.IsCompleted && !backend.UploadsPending) after++;
            else Thread.Sleep(1);
        }
        if (!load.Result) throw new InvalidOperationException("the benchmark model did not load");
        Volatile.Write(ref running, false);
        sampler.Join();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long allocated = GC.GetTotalAllocatedBytes(true) - alloc0;
        long held = GC.GetTotalMemory(true) - heap0;
        return (holder, new WindowFigures(peakRss - rss0, allocated, peakHeap - heap0, peakNative - native0, uploaded, held, Native() - native0));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    /// <summary>The bytes the C heap has handed out (small blocks and mapped ones): the native libraries' memory, the GL driver's above all.</summary>
    private static long Native()
    {
        var m = MallInfo2();
        return (long)(m.uordblks + m.hblkhd);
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
