// Pixel layouts a texture can declare.
namespace Tirvo.Engine.Rendering;

/// <summary>The pixel layout of a texture.</summary>
public enum TextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    RGBA32,
}
