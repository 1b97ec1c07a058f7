// A font: the bytes of a TrueType or OpenType file, turned into glyph atlases by the window
// backend at the sizes and for the characters that texts need. The default font is packaged with
// the app ("Fonts/DroidSansFallback.ttf" under the packaged resources: Latin, Greek, Cyrillic and
// CJK). Depends on Data (PackagedResources).
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Rendering;

/// <summary>A font file's data, drawn by UI texts.</summary>
public sealed class Font
{
    /// <summary>Where the default font lies under the packaged resources.</summary>
    public const string DefaultPath = "Fonts/DroidSansFallback.ttf";

    private static Font? s_default;
    private static bool s_defaultTried;

    private Font(string name, byte[] data, string fileType)
    {
        this.name = name;
        Data = data;
        FileType = fileType;
    }

    public string name { get; }

    internal byte[] Data { get; }

    /// <summary>".ttf" or ".otf", as the native loader wants it.</summary>
    internal string FileType { get; }

    /// <summary>The packaged default font, or null when the app was packaged without it (texts then draw with the library's small built-in font).</summary>
    public static Font? defaultFont
    {
        get
        {
            if (s_defaultTried) return s_default;
            s_defaultTried = true;
            var data = PackagedResources.LoadBytes(DefaultPath);
            if (data == null) Log.Warning($"Font: the default font '{DefaultPath}' is not among the packaged resources ({PackagedResources.Root}).");
            else s_default = FromBytes(Path.GetFileNameWithoutExtension(DefaultPath), data);
            return s_default;
        }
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
