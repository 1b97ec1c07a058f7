// The one lifetime rule of everything the renderer copies to the GPU: textures, meshes and render
// textures. An asset is freed when it is destroyed (SceneObject.Destroy / DestroyImmediate accept
// assets) or when nothing references it any more and the collector finalises it. Its CPU data goes
// at once on destroy; its GPU copy and every backend cache entry for it go on the main thread, which
// owns the GL context: the asset's id is queued (from the finaliser thread too) and the window
// backend drains the queue at the start of each frame it draws. Backend caches are keyed by the id,
// never by the asset, so no cache keeps an asset alive. Depends on nothing but the runtime.
using System.Collections.Concurrent;

namespace Tirvo.Engine.Rendering;

/// <summary>An asset whose GPU copy the renderer frees on the main thread once the asset is destroyed or collected.</summary>
public abstract class RenderAsset
{
    private static readonly ConcurrentQueue<long> s_released = new();
    private static long s_nextId;

    private GpuLease? _lease;

    /// <summary>This asset's key in the renderer's caches; unique for the life of the process.</summary>
    internal long AssetId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>True once destroyed: it draws as nothing (meshes) or white (textures).</summary>
    public bool destroyed { get; private set; }

    /// <summary>Called by the backend for each upload of <paramref name="bytes"/>, so that destruction or collection frees the copy.</summary>
    internal void MarkOnGpu(long bytes)
    {
        if (destroyed) return;
        if (_lease == null) _lease = new GpuLease(AssetId, bytes);
        else _lease.Resize(bytes);
    }

    /// <summary>Frees the CPU data now and queues the GPU copy for the main thread; later calls do nothing.</summary>
    internal void DestroyAsset()
    {
        if (destroyed) return;
        destroyed = true;
        ReleaseCpuData();
        Interlocked.Exchange(ref _lease, null)?.Release();
    }

    /// <summary>Drops what the asset holds in memory; runs once, on destroy.</summary>
    private protected virtual void ReleaseCpuData() { }

    /// <summary>The next id whose GPU copy is to be freed; for the backend, on the main thread.</summary>
    internal static bool TryTakeReleased(out long assetId) => s_released.TryDequeue(out assetId);

    /// <summary>
    /// The claim on an asset's GPU copy. The finaliser sits here rather than on the asset, so that a
    /// collected asset's pixels and vertices go in the same collection instead of waiting for a
    /// finaliser; and the collector is told the copy's size, since it cannot see GPU memory.
    /// </summary>
    private sealed class GpuLease(long assetId, long bytes)
    {
        private long _bytes = Math.Max(0, AddPressure(bytes));
        private int _released;

        ~GpuLease() => Release();

        public void Resize(long bytes)
        {
            if (Volatile.Read(ref _released) != 0 || bytes == _bytes) return;
            if (_bytes > 0) GC.RemoveMemoryPressure(_bytes);
            _bytes = Math.Max(0, AddPressure(bytes));
        }

        public void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            // From the finaliser thread too: GL belongs to the main thread, which frees the copy next frame.
            s_released.Enqueue(assetId);
            if (_bytes > 0) GC.RemoveMemoryPressure(_bytes);
            GC.SuppressFinalize(this);
        }

        private static long AddPressure(long bytes)
        {
            if (bytes > 0) GC.AddMemoryPressure(bytes);
            return bytes;
        }
    }
}
