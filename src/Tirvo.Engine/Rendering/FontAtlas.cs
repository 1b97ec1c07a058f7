// One font rasterised once into a texture of glyphs, for text drawn in the 3D scene. The glyphs
// are rendered on the CPU by the native graphics layer's TrueType rasteriser (no window needed), from
// the app's packaged default font (the one UI texts use), at 64 pixels, for printable ASCII and
// Latin-1; other characters draw as '?'. Without the font file nothing is drawn and one warning says why.
using System.Runtime.InteropServices;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Rendering;

/// <summary>The glyphs of one font at one pixel size, packed into a texture.</summary>
internal sealed class FontAtlas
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
        var sheet = RenderPlatform.Native.RasterizeGlyphs(file, PixelSize, codepoints.ToArray());
        int w = sheet.Width, h = sheet.Height;
        var texture = new Texture2D(w, h) { name = "Font atlas" };
        Texture2D.CopyFlipped(sheet.TopFirstRgba, texture.Pixels, w, h);
        texture.Apply();
        var atlas = new FontAtlas(texture);
        foreach (var g in sheet.Glyphs)
        {
            // Rectangles count rows from the top; the texture's v runs from the bottom.
            atlas._glyphs[g.Codepoint] = new Glyph(
                g.X / w, 1 - (g.Y + g.Height) / h, g.Width / w, g.Height / h,
                g.Width, g.Height, g.OffsetX, g.OffsetY, g.Advance > 0 ? g.Advance : g.Width);
        }
        return atlas;
    }

    /// <summary>Where a glyph sits in the atlas (texture coordinates) and how it is placed on a line (pixels, y down from the line's top).</summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly record struct Glyph(float U, float V, float UWidth, float VHeight, float Width, float Height, float OffsetX, float OffsetY, float Advance);
}
