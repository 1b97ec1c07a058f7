// What a texture shows outside texture coordinates 0..1.
namespace Tirvo.Engine.Rendering;

/// <summary>What a texture shows for texture coordinates outside 0..1.</summary>
public enum TextureWrapMode
{
    /// <summary>The image tiles.</summary>
    Repeat,

    /// <summary>The edge pixels stretch outwards.</summary>
    Clamp,
}
