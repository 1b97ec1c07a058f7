// One font rasterised once into a texture of glyphs, for text drawn in the 3D scene. The glyphs
// are rendered on the CPU by the graphics library's TrueType rasteriser (no window needed), from
// the app's packaged default font (the one UI texts use), at 64 pixels, for printable ASCII and
// Latin-1; other characters draw as '?'. Without the font file nothing is drawn and one warning says why.
using System.Runtime.InteropServices;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering;

/// <summary>The glyphs of one font at one pixel size, packed into a texture.</summary>
internal sealed unsafe class FontAtlas
{
    public const int PixelSize = 64;

    private static FontAtlas? s_default;
    private static bool s_tried;
    private readonly Dictionary<int, Glyph> _glyphs = new();

    private FontAtlas(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    /// <summary>Line height in pixels.</summary>
    public int LineHeight => PixelSize;

    /// <summary>The default font, or null when no font file is there.</summary>
    public static FontAtlas? Default
    {
        get
        {
            if (s_tried) return s_default;
            s_tried = true;
            var font = Font.defaultFont;
            if (font == null)
            {
                Log.Warning($"Text meshes draw nothing: the packaged font {Font.DefaultPath} is missing.");
                return null;
            }
            try { s_default = Load(font.Data); }
            catch (Exception ex) { Log.Warning($"Text meshes draw nothing: the font {font.name} cannot be read ({ex.Message})."); }
            return s_default;
        }
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, or of '?' when the font has none.</summary>
    public Glyph Get(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : _glyphs.TryGetValue('?', out var q) ? q : default;

    private static FontAtlas Load(byte[] file)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        var cps = codepoints.ToArray();
        Rl.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = cps)
            glyphs = Rl.Raylib.LoadFontData(data, file.Length, PixelSize, cp, cps.Length, Rl.FontType.Default);
        if (glyphs == null) throw new InvalidDataException("not a TrueType font");
        Rl.Rectangle* recs = null;
        var image = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, PixelSize, 2, 0);
        try
        {
            Rl.Raylib.ImageFormat(&image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height) { name = "Font atlas" };
            Texture2D.CopyFlipped(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), texture.Pixels, image.Width, image.Height);
            texture.Apply();
            var atlas = new FontAtlas(texture);
            for (int i = 0; i < cps.Length; i++)
            {
                var r = recs[i];
                var g = glyphs[i];
                // Rectangles count rows from the top; the texture's v runs from the bottom.
                atlas._glyphs[g.Value] = new Glyph(
                    r.X / image.Width, 1 - (r.Y + r.Height) / image.Height, r.Width / image.Width, r.Height / image.Height,
                    r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX > 0 ? g.AdvanceX : r.Width);
            }
            return atlas;
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
            Rl.Raylib.UnloadFontData(glyphs, cps.Length);
            Rl.Raylib.MemFree(recs);
        }
    }

    /// <summary>Where a glyph sits in the atlas (texture coordinates) and how it is placed on a line (pixels, y down from the line's top).</summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly record struct Glyph(float U, float V, float UWidth, float VHeight, float Width, float Height, float OffsetX, float OffsetY, float Advance);
}
