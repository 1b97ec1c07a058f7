// Drawing an uploaded mesh. The window library draws meshes with 16-bit indices only, so this does
// what its mesh draw does (the material's colour, the view, projection, model, normal and mvp
// matrices, bone matrices, the material's texture units) and issues the 32-bit indexed draw call
// itself, through the GL entry point the library loaded. Attributes a mesh lacks read the
// library's defaults (white colour, zero texture sets, tangent and bone data), set once per camera.
// Depends on Raylib-cs and the library's exported GL and vertex-array entry points.
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private const int GlTriangles = 0x0004;
    private const int GlUnsignedInt = 0x1405;
    private const int MaterialMaps = 12;
    private const int ShaderAttributeVec2 = 1;
    private const int ShaderAttributeVec4 = 3;

    // Loaded with each window's context: the library fills it anew when a window opens.
    private delegate* unmanaged<int, int, int, void*, void> _drawElements;

    /// <summary>Finds the library's GL draw entry point; the window's context must exist.</summary>
    private void LoadDrawEntryPoint()
    {
        if (!NativeLibrary.TryLoad(Rl.Raylib.NativeLibName, typeof(Rl.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "glad_glDrawElements", out var slot) || *(nint*)slot == 0)
            throw new InvalidOperationException("The window library offers no indexed draw entry point.");
        _drawElements = (delegate* unmanaged<int, int, int, void*, void>)*(nint*)slot;
        LoadBacklogEntryPoints(library);
    }

    /// <summary>Draws <paramref name="gpu"/> (whole) with the shared material's shader, colour and maps at <paramref name="transform"/> (GL's column order).</summary>
    private void DrawGpuMesh(GpuMesh gpu, Matrix4x4 transform)
    {
        var shader = _material.Shader;
        int* locs = shader.Locs;
        Rl.Rlgl.EnableShader(shader.Id);
        SetColor(locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color);
        SetColor(locs[(int)Rl.ShaderLocationIndex.ColorSpecular], _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Color);

        var view = Rl.Rlgl.GetMatrixModelview();
        var projection = Rl.Rlgl.GetMatrixProjection();
        SetMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixView], view);
        SetMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixProjection], projection);
        var model = Rl.Raymath.MatrixMultiply(transform, Rl.Rlgl.GetMatrixTransform());
        SetMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixModel], model);
        var modelView = Rl.Raymath.MatrixMultiply(model, view);
        SetMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixNormal], Rl.Raymath.MatrixTranspose(Rl.Raymath.MatrixInvert(model)));
        int bones = locs[(int)Rl.ShaderLocationIndex.BoneMatrices];
        if (bones != -1 && gpu.Bones != null)
            fixed (System.Numerics.Matrix4x4* p = gpu.Bones) Rl.Rlgl.SetUniformMatrices(bones, p, gpu.Bones.Length);

        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = _material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rl.Rlgl.ActiveTextureSlot(i);
            if (IsCubemapUnit(i)) Rl.Rlgl.EnableTextureCubemap(id);
            else Rl.Rlgl.EnableTexture(id);
            int unit = i;
            Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapAlbedo + i], &unit, (int)Rl.ShaderUniformDataType.Int, 1);
        }

        Rl.Rlgl.EnableVertexArray(gpu.Vao);
        SetMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp], Rl.Raymath.MatrixMultiply(modelView, projection));
        _drawElements(GlTriangles, gpu.IndexCount, GlUnsignedInt, null);
        LimitDrawBacklog(gpu.IndexCount);

        for (int i = 0; i < MaterialMaps; i++)
        {
            if (_material.Maps[i].Texture.Id == 0) continue;
            Rl.Rlgl.ActiveTextureSlot(i);
            if (IsCubemapUnit(i)) Rl.Rlgl.DisableTextureCubemap();
            else Rl.Rlgl.DisableTexture();
        }
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableVertexBuffer();
        Rl.Rlgl.DisableVertexBufferElement();
        Rl.Rlgl.DisableShader();
        Rl.Rlgl.SetMatrixModelView(view);
    }

    private static bool IsCubemapUnit(int map) =>
        map is (int)Rl.MaterialMapIndex.Cubemap or (int)Rl.MaterialMapIndex.Irradiance or (int)Rl.MaterialMapIndex.Prefilter;

    private static void SetColor(int location, Rl.Color c)
    {
        if (location == -1) return;
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rl.Rlgl.SetUniform(location, &v, (int)Rl.ShaderUniformDataType.Vec4, 1);
    }

    private static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location != -1) Rl.Rlgl.SetUniformMatrix(location, m);
    }

    /// <summary>Sets the values an attribute a mesh has no buffer for reads. GL keeps them per context, not per vertex
    /// array, and nothing else here changes them, so once before a camera draws is enough.</summary>
    private static void SetAbsentAttributeValues()
    {
        var zero = Vector4.zero;
        var white = Vector4.one;
        Rl.Rlgl.SetVertexAttributeDefault(AttributeTexCoord, &zero, ShaderAttributeVec2, 2);
        Rl.Rlgl.SetVertexAttributeDefault(AttributeColor, &white, ShaderAttributeVec4, 4);
        Rl.Rlgl.SetVertexAttributeDefault(AttributeTangent, &zero, ShaderAttributeVec4, 4);
        Rl.Rlgl.SetVertexAttributeDefault(AttributeTexCoord2, &zero, ShaderAttributeVec2, 2);
        Rl.Rlgl.SetVertexAttributeDefault(AttributeBoneIds, &zero, ShaderAttributeVec4, 4);
        Rl.Rlgl.SetVertexAttributeDefault(AttributeBoneWeights, &zero, ShaderAttributeVec4, 4);
    }

    [DllImport(Rl.Raylib.NativeLibName, EntryPoint = "rlUnloadVertexArray")]
    private static extern void UnloadVertexArray(uint vao);

    [DllImport(Rl.Raylib.NativeLibName, EntryPoint = "rlUnloadVertexBuffer")]
    private static extern void UnloadVertexBuffer(uint buffer);
}
