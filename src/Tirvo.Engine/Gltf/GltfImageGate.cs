// Decides, from an image's header before any pixel is decoded, whether a model's image becomes a
// texture: a side over MaxSide, decoded pixels that would take the model's images past
// ModelBudget, or data that is no image (or does not decode to the size its header gives) drops
// the image, and the model loads without it. A few compressed bytes can declare gigabytes of
// pixels; this keeps a model's textures to what a GPU takes and memory holds. The dropped images
// are named in one warning per model. Depends on StbImageSharp (headers) and Rendering.
using StbImageSharp;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Turns a model's images into textures within the per-image and per-model limits.</summary>
internal sealed class GltfImageGate(long budget = GltfImageGate.ModelBudget, int maxSide = GltfImageGate.MaxSide)
{
    /// <summary>The widest or tallest image a model's texture may be, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The decoded size (4 bytes a pixel) all the images of one model may take together.</summary>
    public const long ModelBudget = 512L << 20;

    private readonly List<string> _dropped = new();
    private long _used;

    /// <summary>A texture named <paramref name="name"/> holding the decoded <paramref name="bytes"/>, or null when the image is dropped.</summary>
    public Texture2D? Decode(byte[] bytes, string name)
    {
        ImageInfo? info = null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }
        if (info is not { Width: > 0, Height: > 0 } header) return Drop(name, "it is not an image of a known format");
        int w = header.Width, h = header.Height;
        if (w > maxSide || h > maxSide) return Drop(name, $"{w}x{h} pixels, over the {maxSide} a side a texture may have");
        long size = (long)w * h * 4;
        lock (_dropped)
        {
            if (_used + size > budget)
                return Drop(name, $"{w}x{h} pixels would take the model's decoded images past {budget} bytes");
            _used += size;
        }
        var texture = new Texture2D(1, 1) { name = name };
        if (texture.LoadImage(bytes) && texture.width == w && texture.height == h) return texture;
        texture.DestroyAsset();
        lock (_dropped) _used -= size;
        return Drop(name, $"its data does not decode to the {w}x{h} pixels its header gives");
    }

    private Texture2D? Drop(string name, string reason)
    {
        lock (_dropped) _dropped.Add($"{name} ({reason})");
        return null;
    }

    /// <summary>Names the dropped images in one warning; nothing when none was dropped.</summary>
    public void Report()
    {
        string[] dropped;
        lock (_dropped) dropped = [.. _dropped];
        if (dropped.Length > 0) Log.Warning("GltfAsset: images dropped, the model loads without them: " + string.Join("; ", dropped) + ".");
    }
}
