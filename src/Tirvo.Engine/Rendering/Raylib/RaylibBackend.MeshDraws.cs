// The window backend's share of per-frame mesh submissions (Graphics.DrawMesh) and of the
// capability checks (IGraphicsCapabilities). Each camera draws the submissions meant for it (its
// own or every camera's) whose layer its culling mask includes, after its scene renderers, with
// the same matrices, depth test and culling. Materials naming "Lit" or "Unlit" draw as renderers
// do; any other registered shader is compiled on first use (the command-buffer cache) and gets the
// material's float, int, vector and colour properties as uniforms of the same names, its colour as
// colDiffuse, its main texture as texture0 and its other texture properties as the samplers of the
// same names (RaylibBackend.MaterialTextures.cs).
// Depends on Raylib-cs.
using System.Numerics;
using Tirvo.Engine.Core;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend : IGraphicsCapabilities
{
    // GL 3.3 with framebuffers is what the window needs to open at all.
    bool IGraphicsCapabilities.supportsImageEffects => true;

    bool IGraphicsCapabilities.IsShaderSupported(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (_disposed) return false;
        if (shader.name == Material.LitShader || shader.name == Material.UnlitShader) return true;
        return GetPassShader(shader.name) != null;
    }

    /// <summary>Draws this frame's submissions for <paramref name="camera"/>; the camera's matrices and depth state are in place.</summary>
    private void DrawSubmittedMeshes(World world, Camera camera)
    {
        var draws = Graphics.FrameDraws(world);
        int mask = camera.cullingMask;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (d.camera != null && !ReferenceEquals(d.camera, camera)) continue;
            if ((mask & (1 << d.layer)) == 0) continue;
            var gpu = GetMesh(d.mesh);
            if (gpu == null) continue;
            var name = d.material.shader;
            if (name == null || name == Material.LitShader || name == Material.UnlitShader)
            {
                DrawMesh(gpu, d.material, d.matrix);
                continue;
            }
            if (GetPassShader(name) is not { } shader) continue;
            DrawMeshWithShader(gpu, shader, d.material, d.matrix);
        }
    }

    private void DrawMeshWithShader(GpuMesh gpu, Rl.Shader shader, Material material, Matrix4x4 world)
    {
        Color32 color = material.color;
        var map = &_material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        map->Color = new Rl.Color(color.r, color.g, color.b, color.a);
        map->Texture = material.mainTexture == null ? _white : GetTexture(material.mainTexture);
        _material.Shader = shader;
        SetValueUniforms(shader, material);
        BindNamedTextures(shader, material);
        bool doubleSided = material.doubleSided;
        if (doubleSided) Rl.Rlgl.DisableBackfaceCulling();
        try { DrawGpuMesh(gpu, Matrix4x4.Transpose(world)); }
        finally { UnbindNamedTextures(shader); }
        if (doubleSided) Rl.Rlgl.EnableBackfaceCulling();
    }
}
