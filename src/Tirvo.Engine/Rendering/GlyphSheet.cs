// The output of a CPU glyph rasteriser: one RGBA image of every glyph, rows top first, and where
// each glyph sits in it and on a line (pixels, y down from the line's top).
using System.Runtime.InteropServices;

namespace Tirvo.Engine.Rendering;

/// <summary>Glyphs rasterised into one image, with each glyph's place in it and its metrics.</summary>
internal sealed record GlyphSheet(int Width, int Height, byte[] TopFirstRgba, GlyphSheet.Entry[] Glyphs)
{
    /// <summary>One glyph: its codepoint, its rectangle in the image (rows from the top) and its placement on a line.</summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly record struct Entry(int Codepoint, float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);
}
