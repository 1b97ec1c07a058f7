// HTML colour strings: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" (alpha 1 when absent) and the CSS
// colour names content uses most; formatting writes upper-case hex digits without the "#".
using System.Globalization;

namespace Tirvo.Engine.Rendering;

/// <summary>Parses and formats colours as HTML colour strings.</summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, uint> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["magenta"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF,
        ["grey"] = 0x808080FF, ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF,
        ["brown"] = 0xA52A2AFF, ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF,
        ["navy"] = 0x000080FF, ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF,
    };

    /// <summary>Reads an HTML colour string; false (and clear black) when it is not one.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (htmlString[0] != '#')
        {
            if (!s_names.TryGetValue(htmlString, out uint named)) return false;
            color = FromRgba(named);
            return true;
        }
        var hex = htmlString.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            case 3: v = Widen(v << 4 | 0xF); break;
            case 4: v = Widen(v); break;
            case 6: v = v << 8 | 0xFF; break;
            case 8: break;
            default: return false;
        }
        color = FromRgba(v);
        return true;
    }

    /// <summary>"RRGGBB" of the colour, each channel clamped to 0..1 and rounded to 0..255.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" of the colour.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    // Doubles each hex digit of a four-digit RGBA value: 0xRGBA -> 0xRRGGBBAA.
    private static uint Widen(uint v)
    {
        uint result = 0;
        for (int i = 3; i >= 0; i--)
        {
            uint d = (v >> (i * 4)) & 0xF;
            result = result << 8 | d << 4 | d;
        }
        return result;
    }

    private static Color FromRgba(uint v) => new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
}
