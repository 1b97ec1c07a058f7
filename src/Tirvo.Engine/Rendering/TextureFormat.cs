// Pixel layouts a texture can declare.
namespace Tirvo.Engine.Rendering;

/// <summary>The pixel layout of a texture.</summary>
public enum TextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    RGBA32,

    /// <summary>8 bits each of red, green and blue; kept in memory as opaque RGBA, encoded without alpha.</summary>
    RGB24,
}
