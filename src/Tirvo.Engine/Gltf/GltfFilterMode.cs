// How a texture is filtered when sampled between texels and mip levels.
namespace Tirvo.Engine.Gltf;

/// <summary>Texture filtering: nearest texel, bilinear, or trilinear across mip levels.</summary>
public enum GltfFilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
