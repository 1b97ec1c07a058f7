// A UI text: a string drawn in its rectangle with a font at a pixel size, in its colour, its lines
// placed by the alignment, broken to the rectangle's width unless told to overflow. The window
// backend lays the lines out with the font's real glyph widths (TextLayout) and draws them with
// the font's glyph atlas; headless runs lay out nothing. Depends on UiGraphic and Rendering (Font).
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>A UI element that draws a text (UTF-8 in scripts, any script the font has glyphs for).</summary>
public sealed class Text : UiGraphic
{
    private int _fontSize = 14;

    /// <summary>The string drawn; null draws nothing.</summary>
    public string? text { get; set; } = "";

    /// <summary>The font; null draws with the packaged default font.</summary>
    public Font? font { get; set; }

    /// <summary>The glyph height in pixels, 1 to 500.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Clamp(value, 1, 500);
    }

    /// <summary>The distance between lines, as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1f;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>The font the text draws with: its own, else the default one.</summary>
    public Font? fontInUse => font ?? Font.defaultFont;

    /// <summary>The lines of the last layout, kept until the text, size, font or width changes.</summary>
    internal TextLayout.Cache Layout { get; } = new();
}
