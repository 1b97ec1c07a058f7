// The common face of images a material can sample: CPU textures and render textures.
namespace Tirvo.Engine.Rendering;

/// <summary>An image with a size in pixels that a material can sample.</summary>
public abstract class Texture : RenderAsset
{
    public abstract int width { get; }

    public abstract int height { get; }

    public string name { get; set; } = "";
}
