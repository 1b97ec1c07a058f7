// Baked lighting settings. This renderer has no baked lightmaps (there is no lightmap data kind
// here); the mode is stored for content that reads it, and has no effect.
namespace Tirvo.Engine.Rendering;

/// <summary>How baked lightmaps are used; stored only, since nothing is baked here.</summary>
public static class LightmapSettings
{
    /// <summary>Stored only: 0 non-directional, 1 combined directional.</summary>
    public static int lightmapsMode { get; set; }

    /// <summary>Always 0: no lightmaps are loaded here.</summary>
    public static int lightmapCount => 0;
}
