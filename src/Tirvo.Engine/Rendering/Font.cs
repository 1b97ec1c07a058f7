// A font: the bytes of a TrueType or OpenType file, turned into glyph atlases by the window
// backend at the sizes and for the characters that texts need, and a fallback font for the
// characters it has no glyph for. The default font is packaged with the app: "Fonts/DejaVuSans.ttf"
// (Latin, Greek, Cyrillic, ...) falling back to "Fonts/DroidSansFallback.ttf" (CJK), both under the
// packaged resources. Depends on Data (PackagedResources).
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Rendering;

/// <summary>A font file's data, drawn by UI texts.</summary>
public sealed class Font
{
    /// <summary>Where the default font lies under the packaged resources.</summary>
    public const string DefaultPath = "Fonts/DejaVuSans.ttf";

    /// <summary>Where the default font's fallback (for CJK) lies under the packaged resources.</summary>
    public const string DefaultFallbackPath = "Fonts/DroidSansFallback.ttf";

    private static Font? s_default;
    private static bool s_defaultTried;

    private Font(string name, byte[] data, string fileType)
    {
        this.name = name;
        Data = data;
        FileType = fileType;
        Characters = FontCharacterMap.Read(data);
    }

    public string name { get; }

    internal byte[] Data { get; }

    /// <summary>".ttf" or ".otf", as the native loader wants it.</summary>
    internal string FileType { get; }

    internal FontCharacterMap Characters { get; }

    /// <summary>The font that draws the characters this one has no glyph for; null draws them with this one.</summary>
    public Font? fallback { get; set; }

    /// <summary>True when the font file has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => Characters.Has(codepoint);

    /// <summary>The font that draws <paramref name="codepoint"/>: this one, else the first fallback that has it, else this one.</summary>
    public Font For(int codepoint)
    {
        if (Characters.Has(codepoint)) return this;
        // Bounded, so a chain that loops back on itself ends.
        int n = 0;
        for (var f = fallback; f != null && f != this && n < 8; f = f.fallback, n++)
            if (f.Characters.Has(codepoint)) return f;
        return this;
    }

    /// <summary>The packaged default font, or null when the app was packaged without it (texts then draw with the library's small built-in font).</summary>
    public static Font? defaultFont
    {
        get
        {
            if (s_defaultTried) return s_default;
            s_defaultTried = true;
            s_default = Packaged(DefaultPath);
            if (s_default != null) s_default.fallback = Packaged(DefaultFallbackPath);
            return s_default;
        }
    }

    private static Font? Packaged(string path)
    {
        var data = PackagedResources.LoadBytes(path);
        if (data == null) Log.Warning($"Font: '{path}' is not among the packaged resources ({PackagedResources.Root}).");
        return data == null ? null : FromBytes(Path.GetFileNameWithoutExtension(path), data);
    }

    /// <summary>A font from the bytes of a TrueType (or OpenType) file.</summary>
    /// <exception cref="ArgumentException">The bytes are no TrueType or OpenType file.</exception>
    public static Font FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new ArgumentException($"Font '{name}': {data.Length} bytes are no font file.", nameof(data));
        uint tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        string type = tag switch
        {
            0x00010000 or 0x74727565 => ".ttf", // version 1.0 or "true"
            0x4F54544F => ".otf",               // "OTTO"
            _ => throw new ArgumentException($"Font '{name}': not a TrueType or OpenType file.", nameof(data)),
        };
        return new Font(name, data, type);
    }

    public override string ToString() => name;
}
