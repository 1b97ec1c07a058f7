// A CPU-side RGBA32 image. Pixels are kept row by row from the bottom row up, so row 0 sits at
// texture coordinate v = 0 and the array uploads to GL as is; PNG/JPEG decoding and PNG encoding
// flip to and from the top-first order of image files. The window backend uploads the pixels
// lazily and again after Apply. Depends on StbImageSharp (decoding) and PngEncoder.
using StbImageSharp;

namespace Tirvo.Engine.Rendering;

/// <summary>An RGBA32 image in memory, drawable once the window backend uploads it.</summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>A texture of <paramref name="format"/>; mip levels are not kept here, so <paramref name="mipChain"/> changes nothing.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height)
    {
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        this.format = format;
    }

    /// <summary>The channels the texture stands for; RGB24 textures read back opaque and encode as RGB.</summary>
    public TextureFormat format { get; } = TextureFormat.RGBA32;

    public override int width => _width;

    public override int height => _height;

    /// <summary>Wraps a native GL texture owned elsewhere (see ExternalTexture); the engine never frees it.</summary>
    public static ExternalTexture CreateExternalTexture(int width, int height, TextureFormat format, bool mipChain, bool linear, long nativeTex) =>
        ExternalTexture.Create(width, height, format, mipChain, linear, nativeTex);

    /// <summary>Bumped by every change, so the backend knows when to upload again.</summary>
    internal int Version { get; private set; }

    /// <summary>The live pixel array (bottom row first); read only by the engine.</summary>
    internal Color32[] Pixels => _pixels;

    /// <summary>A copy of the pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Replaces every pixel; <paramref name="colors"/> must hold width × height entries, bottom row first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels32 needs {_pixels.Length} pixels for a {_width}x{_height} texture, got {colors.Length}.", nameof(colors));
        colors.CopyTo(_pixels, 0);
        Version++;
    }

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color)
    {
        _pixels[Index(x, y)] = color;
        Version++;
    }

    /// <summary>Marks the pixels changed so the next frame uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared to transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Decodes a PNG, JPEG, BMP, TGA or GIF image into this texture, taking its size; false (texture unchanged) when the data is not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0) return false;
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0) return false;

        var pixels = new Color32[image.Width * image.Height];
        CopyFlipped(image.Data, pixels, image.Width, image.Height);
        _width = image.Width;
        _height = image.Height;
        _pixels = pixels;
        Version++;
        return true;
    }

    /// <summary>The texture as a PNG file: 8-bit RGB for RGB24 textures, else 8-bit RGBA.</summary>
    public byte[] EncodeToPNG()
    {
        if (format == TextureFormat.RGB24)
        {
            var rgb = new byte[_pixels.Length * 3];
            for (int y = 0; y < _height; y++)
            {
                int src = (_height - 1 - y) * _width, dst = y * _width * 3;
                for (int x = 0; x < _width; x++)
                {
                    var p = _pixels[src + x];
                    rgb[dst++] = p.r;
                    rgb[dst++] = p.g;
                    rgb[dst++] = p.b;
                }
            }
            return PngEncoder.EncodeRgb(rgb, _width, _height);
        }
        var topFirst = new byte[_pixels.Length * 4];
        int rowBytes = _width * 4;
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan());
        for (int y = 0; y < _height; y++)
            bytes.Slice((_height - 1 - y) * rowBytes, rowBytes).CopyTo(topFirst.AsSpan(y * rowBytes));
        return PngEncoder.EncodeRgba(topFirst, _width, _height);
    }

    /// <summary>Copies top-first RGBA bytes into bottom-first pixels.</summary>
    internal static void CopyFlipped(ReadOnlySpan<byte> topFirstRgba, Color32[] pixels, int width, int height)
    {
        int rowBytes = width * 4;
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        for (int y = 0; y < height; y++)
            topFirstRgba.Slice(y * rowBytes, rowBytes).CopyTo(dst.Slice((height - 1 - y) * rowBytes));
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {_width}x{_height} texture.");
        return y * _width + x;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}.");
    }
}
