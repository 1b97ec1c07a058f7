// The window backend's share of lit shading: the scene's further directional lights and its point
// and spot lights (four in all, directional first, then the nearest the camera), a glTF model's local-light slots when its material carries the "_LOCAL_LIGHT"
// keyword, a material's physically based surface (factors, maps bound to their texture units with
// their sampler and transform), and blended surfaces deferred until the opaque ones are drawn,
// then drawn far to near without writing depth. Depends on Raylib-cs and the glTF material store.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private const int SceneLightSlots = 4;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlNearestMipmapNearest = 0x2700;
    private const int GlLinearMipmapLinear = 0x2703;
    private const int GlRepeat = 0x2901;
    private const int GlClampToEdge = 0x812F;
    private const int GlMirroredRepeat = 0x8370;

    private static readonly Vector4[] NoLocalLights = new Vector4[4];
    private readonly List<Light> _sceneLights = new();
    private readonly Vector4[] _lightPositions = new Vector4[SceneLightSlots];
    private readonly Vector4[] _lightColors = new Vector4[SceneLightSlots];
    private readonly Vector4[] _lightDirs = new Vector4[SceneLightSlots];
    private readonly int[] _mapInfo = new int[20];
    private readonly float[] _mapRowX = new float[15];
    private readonly float[] _mapRowY = new float[15];
    private readonly HashSet<uint> _mipmapped = new();
    private readonly List<(GpuMesh Gpu, Material Material, Matrix4x4 World, float Distance)> _blended = new();
    private Vector3 _viewPosition;
    private bool _drawingBlended;

    /// <summary>The scene's directional lights past the main one and the point and spot lights nearest <paramref name="camera"/>, and its position, for the lit shader.</summary>
    private void SetSceneLights(World world, Camera camera)
    {
        SweepSkinned();
        _viewPosition = camera.transform.position;
        _sceneLights.Clear();
        world.CollectAll(_sceneLights);
        // The main directional light has uniforms of its own; further ones take slots here, ahead of the nearest point and spot lights.
        var main = Light.FindMainDirectional(world);
        _sceneLights.RemoveAll(l => l == main || !l.enabled || l.destroyed || !l.sceneObject.activeInHierarchy);
        if (_sceneLights.Count > SceneLightSlots)
            _sceneLights.Sort((a, b) => Distance(a).CompareTo(Distance(b)));
        int count = Math.Min(SceneLightSlots, _sceneLights.Count);
        for (int i = 0; i < count; i++)
        {
            var l = _sceneLights[i];
            bool spot = l.type == LightType.Spot;
            _lightPositions[i] = new System.Numerics.Vector4(l.transform.position, l.type == LightType.Directional ? 0 : spot ? 2 : 1);
            _lightColors[i] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, l.range);
            var forward = l.transform.forward;
            _lightDirs[i] = new System.Numerics.Vector4(-forward, spot ? MathF.Cos(l.spotAngle * MathF.PI / 360f) : 0f);
        }
        _sceneLights.Clear();
        foreach (var shader in (ReadOnlySpan<Rl.Shader>)[_lit, _litSkinned])
        {
            Rl.Raylib.SetShaderValue(shader, Uniform(shader, "viewPosition"), _viewPosition, Rl.ShaderUniformDataType.Vec3);
            Rl.Raylib.SetShaderValue(shader, Uniform(shader, "sceneLightCount"), count, Rl.ShaderUniformDataType.Int);
            SetVectors(shader, "sceneLightPositions", _lightPositions);
            SetVectors(shader, "sceneLightColors", _lightColors);
            SetVectors(shader, "sceneLightDirs", _lightDirs);
        }
    }

    private float Distance(Light l) => l.type == LightType.Directional ? -1 : System.Numerics.Vector3.DistanceSquared(l.transform.position, _viewPosition);

    private void SetVectors(Rl.Shader shader, string name, Vector4[] values)
    {
        int loc = Uniform(shader, name);
        if (loc >= 0) Rl.Raylib.SetShaderValueV(shader, loc, values, Rl.ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Defers a blended surface to the end of the camera's pass; true when it was deferred.</summary>
    private bool DeferBlended(GpuMesh gpu, Material? material, Matrix4x4 world)
    {
        if (_drawingBlended || _skinningDraw || material == null || PbrSurface.Of(material) is not { alphaMode: PbrSurface.AlphaMode.Blend }) return false;
        Vector3 centre = System.Numerics.Vector3.Transform(gpu.Centre, world);
        _blended.Add((gpu, material, world, System.Numerics.Vector3.DistanceSquared(centre, _viewPosition)));
        return true;
    }

    /// <summary>Draws the deferred blended surfaces far to near, testing depth without writing it.</summary>
    private void DrawBlended()
    {
        if (_blended.Count == 0) return;
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        _drawingBlended = true;
        try
        {
            foreach (var (gpu, material, world, _) in _blended) DrawMesh(gpu, material, world);
        }
        finally
        {
            _drawingBlended = false;
            _blended.Clear();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Sets the lit shader's local lights and surface for <paramref name="material"/> and binds its maps.</summary>
    private void ApplyLitSurface(Material? material)
    {
        var shader = _material.Shader;
        var colors = material == null ? null : MaterialProperties.GetVectorArray(material, GltfLightSlots.ColorsName);
        bool local = colors != null && MaterialProperties.IsKeywordEnabled(material!, GltfLightSlots.Keyword);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "localLights"), local ? 1 : 0, Rl.ShaderUniformDataType.Int);
        if (local)
        {
            SetVectors(shader, GltfLightSlots.ColorsName, colors!);
            SetVectors(shader, GltfLightSlots.PositionsName, MaterialProperties.GetVectorArray(material!, GltfLightSlots.PositionsName) ?? NoLocalLights);
            SetVectors(shader, GltfLightSlots.SpotDirsName, MaterialProperties.GetVectorArray(material!, GltfLightSlots.SpotDirsName) ?? NoLocalLights);
            SetVectors(shader, GltfLightSlots.SpotConesName, MaterialProperties.GetVectorArray(material!, GltfLightSlots.SpotConesName) ?? NoLocalLights);
        }

        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "twoSided"), material?.doubleSided == true ? 1 : 0, Rl.ShaderUniformDataType.Int);
        var surface = material == null ? null : PbrSurface.Of(material);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "pbr"), surface != null ? 1 : 0, Rl.ShaderUniformDataType.Int);
        if (surface == null) return;
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "metallicFactor"), surface.metallic, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "roughnessFactor"), surface.roughness, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "emissiveFactor"), surface.emissive, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "normalScale"), surface.normalScale, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "occlusionStrength"), surface.occlusionStrength, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "alphaMode"), (int)surface.alphaMode, Rl.ShaderUniformDataType.Int);
        Rl.Raylib.SetShaderValue(shader, Uniform(shader, "alphaCutoff"), surface.alphaCutoff, Rl.ShaderUniformDataType.Float);

        var baseSlot = surface.baseColor;
        SetMap(0, baseSlot, material!.mainTexture, Rl.MaterialMapIndex.Albedo);
        SetMap(1, surface.metallicRoughness, surface.metallicRoughness?.texture, Rl.MaterialMapIndex.Metalness);
        SetMap(2, surface.normal, surface.normal?.texture, Rl.MaterialMapIndex.Normal);
        SetMap(3, surface.occlusion, surface.occlusion?.texture, Rl.MaterialMapIndex.Occlusion);
        SetMap(4, surface.emission, surface.emission?.texture, Rl.MaterialMapIndex.Emission);
        int info = Uniform(shader, "mapInfo");
        fixed (int* p = _mapInfo) if (info >= 0) Rl.Raylib.SetShaderValueV(shader, info, p, Rl.ShaderUniformDataType.IVec4, 5);
        int rx = Uniform(shader, "mapTransformX"), ry = Uniform(shader, "mapTransformY");
        fixed (float* p = _mapRowX) if (rx >= 0) Rl.Raylib.SetShaderValueV(shader, rx, p, Rl.ShaderUniformDataType.Vec3, 5);
        fixed (float* p = _mapRowY) if (ry >= 0) Rl.Raylib.SetShaderValueV(shader, ry, p, Rl.ShaderUniformDataType.Vec3, 5);
    }

    private void SetMap(int index, TextureSlot? slot, Texture? texture, Rl.MaterialMapIndex unit)
    {
        bool present = slot != null && texture != null;
        _mapInfo[index * 4] = present ? 1 : 0;
        _mapInfo[index * 4 + 1] = slot?.uvSet ?? 0;
        var m = slot?.transform ?? Matrix3x2.Identity;
        _mapRowX[index * 3] = m.M11;
        _mapRowX[index * 3 + 1] = m.M21;
        _mapRowX[index * 3 + 2] = m.M31;
        _mapRowY[index * 3] = m.M12;
        _mapRowY[index * 3 + 1] = m.M22;
        _mapRowY[index * 3 + 2] = m.M32;
        if (!present) return;
        var gpu = GetTexture(texture!);
        ApplySampler(gpu, slot!);
        _material.Maps[(int)unit].Texture = gpu;
    }

    /// <summary>The slot's wrap and filter on the texture, with mipmaps made on first need.</summary>
    private void ApplySampler(Rl.Texture2D texture, TextureSlot slot)
    {
        if (texture.Id == 0) return;
        if (slot.mipmaps && _mipmapped.Add(texture.Id))
        {
            int levels = 1;
            Rl.Rlgl.GenTextureMipmaps(texture.Id, texture.Width, texture.Height, texture.Format, &levels);
        }
        int min = slot.mipmaps ? (slot.smooth ? GlLinearMipmapLinear : GlNearestMipmapNearest) : (slot.smooth ? GlLinear : GlNearest);
        Rl.Rlgl.TextureParameters(texture.Id, GlTextureMinFilter, min);
        Rl.Rlgl.TextureParameters(texture.Id, GlTextureMagFilter, slot.smooth ? GlLinear : GlNearest);
        Rl.Rlgl.TextureParameters(texture.Id, GlTextureWrapS, Wrap(slot.wrapU, slot.mirrorU));
        Rl.Rlgl.TextureParameters(texture.Id, GlTextureWrapT, Wrap(slot.wrapV, slot.mirrorV));
    }

    private static Vector3 Centre(Vector3[] vertices)
    {
        if (vertices.Length == 0) return Vector3.zero;
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min + max) / 2;
    }

    private static int Wrap(TextureWrapMode mode, bool mirror) =>
        mirror ? GlMirroredRepeat : mode == TextureWrapMode.Clamp ? GlClampToEdge : GlRepeat;

    /// <summary>Unbinds the surface maps after a lit draw, so later draws and the material's release never see them.</summary>
    private void EndLitSurface()
    {
        _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = default;
        _material.Maps[(int)Rl.MaterialMapIndex.Normal].Texture = default;
        _material.Maps[(int)Rl.MaterialMapIndex.Occlusion].Texture = default;
        _material.Maps[(int)Rl.MaterialMapIndex.Emission].Texture = default;
    }

    /// <summary>Compiles the skinning variant of the lit shader and points both at the surface's map samplers (the library looks for its own names).</summary>
    private void PrepareLitShaders()
    {
        _litSkinned = RaylibShaderNames.Load(BuiltinShaders.SkinnedVertex, BuiltinShaders.LitFragment);
        if (!Rl.Raylib.IsShaderValid(_litSkinned)) Diagnostics.Log.Warning("RaylibBackend: the skinning shader did not compile; skinned meshes are skinned on the CPU.");
        foreach (var shader in (ReadOnlySpan<Rl.Shader>)[_lit, _litSkinned])
        {
            if (shader.Locs == null) continue;
            shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = Rl.Raylib.GetShaderLocation(shader, "metallicRoughnessMap");
            shader.Locs[(int)Rl.ShaderLocationIndex.MapNormal] = Rl.Raylib.GetShaderLocation(shader, "normalMap");
            shader.Locs[(int)Rl.ShaderLocationIndex.MapOcclusion] = Rl.Raylib.GetShaderLocation(shader, "occlusionMap");
            shader.Locs[(int)Rl.ShaderLocationIndex.MapEmission] = Rl.Raylib.GetShaderLocation(shader, "emissiveMap");
        }
    }

    /// <summary>The main directional light and ambient term for the skinning shader, as SetLight gives the lit one.</summary>
    private void CopyMainLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Rl.Raylib.SetShaderValue(_litSkinned, Uniform(_litSkinned, "lightDirection"), direction, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_litSkinned, Uniform(_litSkinned, "lightColor"), color, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_litSkinned, Uniform(_litSkinned, "ambientColor"), ambient, Rl.ShaderUniformDataType.Vec3);
    }
}
