// Skinning on the GPU: a skinned renderer whose material draws with the lit shader, with at most
// MaxGpuBones bones, goes up once (whole, in one frame) with its bone influences;
// each frame only its bone matrices change, and the skinning variant of the lit shader blends them
// per vertex. Other skinned renderers are skinned on the CPU. Depends on Raylib-cs and Animation.
using System.Numerics;
using Tirvo.Engine.Animation;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>The bone matrices the skinning shader holds (its uniform array's length).</summary>
    internal const int MaxGpuBones = 128;

    private readonly Dictionary<SkinnedMeshRenderer, SkinnedGpu> _skinnedMeshes = new(ReferenceEqualityComparer.Instance);
    private Rl.Shader _litSkinned;
    private bool _skinningDraw;

    /// <summary>Draws <paramref name="renderer"/> skinned on the GPU where it can, else skinned on the CPU
    /// (at most once per frame) and drawn in the renderer's own space.</summary>
    private void DrawSkinned(SkinnedMeshRenderer renderer)
    {
        if (DrawSkinnedOnGpu(renderer)) return;
        if (renderer.PrepareDrawMesh() is { } baked && GetMesh(baked) is { } gpu)
            DrawMesh(gpu, renderer.material, renderer.transform.localToWorldMatrix);
    }

    /// <summary>Draws <paramref name="renderer"/> skinned on the GPU; false when it must take the CPU path.</summary>
    private bool DrawSkinnedOnGpu(SkinnedMeshRenderer renderer)
    {
        if (_litSkinned.Id == 0 || !Rl.Raylib.IsShaderValid(_litSkinned)) return false;
        var material = renderer.material;
        if (material != null && material.shader is not (null or Material.LitShader)) return false;
        var source = renderer.sharedMesh;
        if (source == null || renderer.bones.Length > MaxGpuBones) return false;
        var skin = renderer.PrepareGpuSkin();
        if (skin == null) return false;
        var gpu = GetSkinnedMesh(renderer, source);
        if (gpu == null) return false;
        var bones = gpu.Bones!;
        for (int i = 0; i < skin.Length && i < bones.Length; i++) bones[i] = System.Numerics.Matrix4x4.Transpose(skin[i]);
        _skinningDraw = true;
        try { DrawMesh(gpu, material, renderer.transform.localToWorldMatrix); }
        finally { _skinningDraw = false; }
        return true;
    }

    private GpuMesh? GetSkinnedMesh(SkinnedMeshRenderer renderer, Mesh source)
    {
        var weights = renderer.boneWeights;
        if (_skinnedMeshes.TryGetValue(renderer, out var held))
        {
            if (ReferenceEquals(held.Source, source) && held.Version == source.Version && ReferenceEquals(held.Weights, weights)
                && held.Bones == renderer.bones.Length)
                return held.Gpu.Drawable ? held.Gpu : null;
            UnloadMesh(held.Gpu);
            _skinnedMeshes.Remove(renderer);
        }
        var gpu = new GpuMesh { Version = source.Version };
        _skinnedMeshes[renderer] = new SkinnedGpu(gpu, source, source.Version, weights, renderer.bones.Length);
        if (source.Validate() != null || source.vertexCount == 0 || source.triangles.Length == 0) return null;
        if (!BeginUpload(gpu, source, (weights, Math.Max(1, renderer.bones.Length)))) return null;
        return ContinueUpload(gpu, whole: true, indicesChecked: true) ? gpu : null;
    }

    /// <summary>Frees the GPU meshes of skinned renderers that were destroyed.</summary>
    private void SweepSkinned()
    {
        if (_skinnedMeshes.Count == 0) return;
        List<SkinnedMeshRenderer>? gone = null;
        foreach (var renderer in _skinnedMeshes.Keys)
            if (renderer.destroyed) (gone ??= new()).Add(renderer);
        if (gone == null) return;
        foreach (var renderer in gone)
        {
            UnloadMesh(_skinnedMeshes[renderer].Gpu);
            _skinnedMeshes.Remove(renderer);
        }
    }

    private void UnloadSkinning()
    {
        foreach (var held in _skinnedMeshes.Values) UnloadMesh(held.Gpu);
        _skinnedMeshes.Clear();
        if (_litSkinned.Id != 0) Rl.Raylib.UnloadShader(_litSkinned);
    }

    private sealed record SkinnedGpu(GpuMesh Gpu, Mesh Source, int Version, BoneWeight[] Weights, int Bones);
}
