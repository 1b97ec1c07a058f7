// The physically based surface of a lit material (metallic-roughness, as glTF models carry it):
// factors, the maps with their texture set, sampler and texture transform, the alpha mode and
// whether the material draws both faces. Kept beside the material, so plain materials carry none
// and shade as before. The window backend's "Lit" shader reads it. Depends on nothing outside Rendering.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tirvo.Engine.Rendering;

/// <summary>Metallic-roughness shading values and maps of a material.</summary>
public sealed class PbrSurface
{
    private static readonly ConditionalWeakTable<Material, PbrSurface> Surfaces = new();

    /// <summary>Multiplies the metal channel (blue) of the metal-rough map.</summary>
    public float metallic { get; set; } = 1f;

    /// <summary>Multiplies the roughness channel (green) of the metal-rough map.</summary>
    public float roughness { get; set; } = 1f;

    /// <summary>Emitted light, linear, strength included.</summary>
    public Vector3 emissive { get; set; }

    public float normalScale { get; set; } = 1f;

    public float occlusionStrength { get; set; } = 1f;

    public AlphaMode alphaMode { get; set; }

    /// <summary>Mask mode: fragments whose alpha is below this are dropped.</summary>
    public float alphaCutoff { get; set; } = 0.5f;

    /// <summary>The base colour map's set and transform; its texture is the material's main texture.</summary>
    public TextureSlot baseColor { get; set; } = new();

    public TextureSlot? metallicRoughness { get; set; }

    public TextureSlot? normal { get; set; }

    public TextureSlot? occlusion { get; set; }

    public TextureSlot? emission { get; set; }

    /// <summary>The surface of <paramref name="material"/>, or null for a plain material.</summary>
    public static PbrSurface? Of(Material material) => Surfaces.TryGetValue(material, out var s) ? s : null;

    /// <summary>Gives <paramref name="material"/> this surface.</summary>
    public void AttachTo(Material material) => Surfaces.AddOrUpdate(material, this);

    /// <summary>How a surface's alpha is used.</summary>
    public enum AlphaMode
    {
        /// <summary>Alpha is ignored.</summary>
        Opaque,

        /// <summary>Fragments below the cutoff are dropped, the rest are opaque.</summary>
        Mask,

        /// <summary>Blended over what is behind, drawn after opaque surfaces, far to near.</summary>
        Blend,
    }
}

/// <summary>One map of a surface: its texture, the texture-coordinate set, the sampler and the transform.</summary>
public sealed class TextureSlot
{
    public Texture? texture { get; set; }

    /// <summary>0 for the mesh's first texture coordinates, 1 for its second.</summary>
    public int uvSet { get; set; }

    /// <summary>The texture transform in the file's texture space (v down): rows of a 2×3 matrix.</summary>
    public Matrix3x2 transform { get; set; } = Matrix3x2.Identity;

    public TextureWrapMode wrapU { get; set; }

    public TextureWrapMode wrapV { get; set; }

    /// <summary>Smooth filtering (bilinear) rather than nearest pixels.</summary>
    public bool smooth { get; set; } = true;

    /// <summary>Minification through mipmaps.</summary>
    public bool mipmaps { get; set; } = true;

    /// <summary>Mirrored repeat in u and v (glTF's 33648).</summary>
    public bool mirrorU { get; set; }

    public bool mirrorV { get; set; }
}
