// The window backend's share of named texture properties on mesh draws with a registered shader
// (renderers and submissions whose material names a shader other than "Lit" and "Unlit"):
// the main texture samples as texture0 and as any "_MainTex" or "_BaseMap" sampler the shader
// declares; every other texture property reaches the sampler of the same name, when the shader has
// one, through a spare material-map slot of the library's mesh draw (the cube-map slots are never
// used). The slots are emptied again after each draw, so no later draw binds them by accident.
// Depends on Raylib-cs.
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private static readonly int[] SpareMapSlots =
    [
        (int)Rl.MaterialMapIndex.Metalness, (int)Rl.MaterialMapIndex.Normal, (int)Rl.MaterialMapIndex.Roughness,
        (int)Rl.MaterialMapIndex.Occlusion, (int)Rl.MaterialMapIndex.Emission, (int)Rl.MaterialMapIndex.Height,
        (int)Rl.MaterialMapIndex.Brdf, (int)Rl.MaterialMapIndex.Brdf + 1,
    ];

    private readonly int[] _savedMapLocations = new int[SpareMapSlots.Length];
    private int _boundNamedTextures;

    /// <summary>The compiled shader of a material that names a registered shader other than the built-in two, else null.</summary>
    private Rl.Shader? RegisteredShader(Material? material)
    {
        var name = material?.shader;
        if (name == null || name == Material.LitShader || name == Material.UnlitShader || Shader.Find(name) == null) return null;
        return GetPassShader(name);
    }

    /// <summary>Puts the material's texture properties into the map slots for the next mesh draw with <paramref name="shader"/>.</summary>
    private void BindNamedTextures(Rl.Shader shader, Material material)
    {
        // Sampler uniforms hold texture units; unit 0 is the albedo map, the main texture.
        int unit0 = 0;
        int loc = Uniform(shader, "_MainTex");
        if (loc >= 0) Rl.Raylib.SetShaderValue(shader, loc, unit0, Rl.ShaderUniformDataType.Sampler2D);
        loc = Uniform(shader, "_BaseMap");
        if (loc >= 0) Rl.Raylib.SetShaderValue(shader, loc, unit0, Rl.ShaderUniformDataType.Sampler2D);

        int slot = 0;
        foreach (var (name, texture) in material.TextureProperties)
        {
            if (slot == SpareMapSlots.Length) break;
            loc = Uniform(shader, name);
            if (loc < 0) continue;
            int map = SpareMapSlots[slot];
            int* locs = shader.Locs + (int)Rl.ShaderLocationIndex.MapAlbedo + map;
            _savedMapLocations[slot] = *locs;
            *locs = loc;
            _material.Maps[map].Texture = texture == null ? _white : GetTexture(texture);
            slot++;
        }
        _boundNamedTextures = slot;
    }

    /// <summary>Empties the slots that <see cref="BindNamedTextures"/> filled and gives the shader its own locations back.</summary>
    private void UnbindNamedTextures(Rl.Shader shader)
    {
        for (int slot = 0; slot < _boundNamedTextures; slot++)
        {
            int map = SpareMapSlots[slot];
            shader.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo + map] = _savedMapLocations[slot];
            _material.Maps[map].Texture = default;
        }
        _boundNamedTextures = 0;
    }
}
