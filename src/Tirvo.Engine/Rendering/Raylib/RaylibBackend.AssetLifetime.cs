// The window backend's share of the render-asset lifetime rule (see RenderAsset): at the start of
// each frame it frees the GPU copies of assets destroyed or collected since the last one, with their
// cache entries, on the main thread that owns the GL context. Where GL is drawn in software, a
// texture's storage is the C heap's, so the heap is told once to keep large blocks mapped on their
// own (a fixed mmap threshold): otherwise the C library raises its threshold after the first large
// free and keeps freed texture memory in the heap, and a scene that replaces textures grows by
// hundreds of megabytes although nothing is alive. Depends on Raylib-cs and, on Linux, libc.
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed partial class RaylibBackend
{
    private const int MallocMmapThreshold = -3;
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Makes freed large native blocks go back to the system at once; once per process, Linux only.</summary>
    private static void ReturnLargeFreesToTheSystem()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MallocMmapThreshold, LargeBlockBytes); }
        catch (EntryPointNotFoundException) { /* a C library without the setting keeps its own policy */ }
        catch (DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int parameter, int value);

    /// <summary>Frees every queued asset's GPU copy; an id this backend never uploaded is ignored.</summary>
    private void FreeReleasedAssets()
    {
        while (RenderAsset.TryTakeReleased(out long id))
        {
            if (_textures.Remove(id, out var texture)) Rl.Raylib.UnloadTexture(texture.Texture);
            if (_meshes.Remove(id, out var mesh)) UnloadMesh(mesh);
            if (_targets.Remove(id, out var target)) UnloadTarget(target);
        }
    }

    /// <summary>Empties the queue once everything is gone with the window, so no later backend frees a stale id.</summary>
    private static void DropReleasedAssets()
    {
        while (RenderAsset.TryTakeReleased(out _)) { }
    }

    private void UnloadTarget(GpuTarget gpu)
    {
        Rl.Raylib.UnloadRenderTexture(gpu.Target);
        if (gpu.Owner.TryGetTarget(out var rt) && ReferenceEquals(rt.Host, this))
        {
            rt.Host = null;
            rt.hasContent = false;
        }
    }

    /// <summary>About what a mesh's upload takes: position, normal, uv and colour per vertex, 32-bit indices.</summary>
    private static long GpuBytes(Mesh mesh) => 36L * mesh.vertexCount + 4L * mesh.triangles.Length;

    /// <summary>Numbers of live GPU copies (textures, meshes, render targets); read by tests.</summary>
    internal (int Textures, int Meshes, int Targets) GpuCopies => (_textures.Count, _meshes.Count, _targets.Count);

    /// <summary>A render texture's GPU side and, weakly, the asset it belongs to.</summary>
    private sealed record GpuTarget(Rl.RenderTexture2D Target, WeakReference<RenderTexture> Owner);
}
