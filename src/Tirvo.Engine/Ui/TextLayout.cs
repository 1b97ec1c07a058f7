// Breaks a text into lines that fit a width: at line breaks, after spaces, and around CJK
// characters (which need no spaces to break between); a word wider than the whole width breaks
// between its characters. Widths come from the caller's measure, so the window backend uses the
// font's real glyphs and tests use a fixed width per character. Pure and allocation-light: the
// cache lays a text out again only when the text, the size, the font or the width changes.
using System.Text;

namespace Tirvo.Engine.Ui;

/// <summary>Line breaking of UI texts.</summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> with the lines of <paramref name="text"/>; wrap false keeps only the text's own line breaks.</summary>
    public static void Break(string text, float width, bool wrap, Func<string, float> measure, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        lines.Clear();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (!wrap || paragraph.Length == 0 || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var segment in Segments(paragraph))
            {
                string candidate = line.ToString() + segment;
                if (measure(candidate.TrimEnd()) <= width)
                {
                    line.Append(segment);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                }
                if (measure(segment.TrimEnd()) <= width)
                {
                    line.Append(segment);
                    continue;
                }
                // A word wider than the whole line: break it between characters.
                foreach (var rune in segment.EnumerateRunes())
                {
                    string s = rune.ToString();
                    if (line.Length > 0 && measure(line.ToString() + s) > width)
                    {
                        lines.Add(line.ToString().TrimEnd());
                        line.Clear();
                    }
                    line.Append(s);
                }
            }
            if (line.Length > 0) lines.Add(line.ToString().TrimEnd());
        }
    }

    /// <summary>True for the characters that a line may break before and after without a space (CJK ideographs, kana, hangul, fullwidth forms).</summary>
    public static bool BreaksFreely(Rune r) => r.Value is
        (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>The pieces a line can break after: a word with its trailing spaces, or one CJK character with its trailing spaces.</summary>
    private static IEnumerable<string> Segments(string paragraph)
    {
        var current = new StringBuilder();
        bool inSpaces = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            bool space = Rune.IsWhiteSpace(rune);
            if (space)
            {
                current.Append(rune.ToString());
                inSpaces = true;
                continue;
            }
            if (inSpaces || (BreaksFreely(rune) && current.Length > 0))
            {
                yield return current.ToString();
                current.Clear();
                inSpaces = false;
            }
            current.Append(rune.ToString());
            if (BreaksFreely(rune))
            {
                // The next character starts a new piece unless it is a space that belongs to this one.
                inSpaces = true;
            }
        }
        if (current.Length > 0) yield return current.ToString();
    }

    /// <summary>The last layout of one text and what it was made from.</summary>
    public sealed class Cache
    {
        private string? _text;
        private float _width = float.NaN;
        private int _size;
        private object? _font;
        private bool _wrap;

        public List<string> Lines { get; } = new();

        /// <summary>The lines of <paramref name="text"/>, laid out again only when something they depend on changed.</summary>
        public List<string> Get(string text, float width, int size, object? font, bool wrap, Func<string, float> measure)
        {
            if (text != _text || width != _width || size != _size || font != _font || wrap != _wrap)
            {
                Break(text, width, wrap, measure, Lines);
                (_text, _width, _size, _font, _wrap) = (text, width, size, font, wrap);
            }
            return Lines;
        }
    }
}
