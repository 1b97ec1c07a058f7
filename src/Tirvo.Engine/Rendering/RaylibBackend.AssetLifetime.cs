// The window backend's share of the render-asset lifetime rule (see RenderAsset): at the start of
// each frame it frees the GPU copies of assets destroyed or collected since the last one, with their
// cache entries, on the main thread that owns the GL context. Depends on Raylib-cs.
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering;

public sealed partial class RaylibBackend
{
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

    /// <summary>About what a mesh's upload takes: position, normal, uv and colour per vertex, 16-bit indices.</summary>
    private static long GpuBytes(Mesh mesh) => 36L * Math.Max(mesh.vertexCount, mesh.triangles.Length) + 2L * mesh.triangles.Length;

    /// <summary>Numbers of live GPU copies (textures, meshes, render targets); read by tests.</summary>
    internal (int Textures, int Meshes, int Targets) GpuCopies => (_textures.Count, _meshes.Count, _targets.Count);

    /// <summary>A render texture's GPU side and, weakly, the asset it belongs to.</summary>
    private sealed record GpuTarget(Rl.RenderTexture2D Target, WeakReference<RenderTexture> Owner);
}
