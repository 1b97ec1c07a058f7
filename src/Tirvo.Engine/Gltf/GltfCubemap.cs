// A cube map for image-based lighting: six square faces of one size, with a filtering mode. The
// window backend does not sample cube maps yet; the global shader values carry it for the content's
// shaders. Depends on Rendering (Texture).
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>A six-faced cube texture used as an environment or irradiance map.</summary>
public sealed class GltfCubemap : Texture
{
    private readonly int _size;

    public GltfCubemap(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "A cube map face needs a positive size.");
        _size = size;
    }

    public override int width => _size;

    public override int height => _size;

    public GltfFilterMode filterMode { get; set; } = GltfFilterMode.Bilinear;
}
