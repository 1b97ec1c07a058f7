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

    private volatile bool _onGpu;

    /// <summary>This asset's key in the renderer's caches; unique for the life of the process.</summary>
    internal long AssetId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>True once destroyed: it draws as nothing (meshes) or white (textures).</summary>
    public bool destroyed { get; private set; }

    ~RenderAsset()
    {
        // The finaliser thread must not touch GL; the main thread frees the copy next frame.
        if (_onGpu) s_released.Enqueue(AssetId);
    }

    /// <summary>Called by the backend when it has made a GPU copy, so that destruction or collection frees it.</summary>
    internal void MarkOnGpu() => _onGpu = true;

    /// <summary>Frees the CPU data now and queues the GPU copy for the main thread; later calls do nothing.</summary>
    internal void DestroyAsset()
    {
        if (destroyed) return;
        destroyed = true;
        ReleaseCpuData();
        if (_onGpu) s_released.Enqueue(AssetId);
        _onGpu = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops what the asset holds in memory; runs once, on destroy.</summary>
    private protected virtual void ReleaseCpuData() { }

    /// <summary>The next id whose GPU copy is to be freed; for the backend, on the main thread.</summary>
    internal static bool TryTakeReleased(out long assetId) => s_released.TryDequeue(out assetId);
}
