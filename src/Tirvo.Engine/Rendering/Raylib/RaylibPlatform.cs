// The native graphics layer's entry: registered with RenderPlatform as soon as the engine loads,
// it opens RaylibBackend windows and rasterises TrueType glyphs on the CPU with the library's font
// loader and atlas packer (2 pixels of padding, the default glyph kind). Depends on Raylib-cs.
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>Opens window backends and rasterises glyphs with the native library.</summary>
internal sealed unsafe class RaylibPlatform : IRenderPlatform
{
    private const int GlyphPadding = 2;

    // The engine's one native layer: registering at load keeps every host and Part from naming it.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Only stores the platform object; nothing native runs until a host opens a window.")]
    internal static void Register() => RenderPlatform.Register(new RaylibPlatform());

    public IRenderBackend OpenWindow(string title, int width, int height) => new RaylibBackend(title, width, height);

    public GlyphSheet RasterizeGlyphs(byte[] file, int pixelSize, int[] codepoints)
    {
        Rl.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = codepoints)
            glyphs = Rl.Raylib.LoadFontData(data, file.Length, pixelSize, cp, codepoints.Length, Rl.FontType.Default);
        if (glyphs == null) throw new InvalidDataException("not a TrueType font");
        Rl.Rectangle* recs = null;
        var image = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        try
        {
            Rl.Raylib.ImageFormat(&image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var entries = new GlyphSheet.Entry[codepoints.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                var r = recs[i];
                var g = glyphs[i];
                entries[i] = new GlyphSheet.Entry(g.Value, r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            return new GlyphSheet(image.Width, image.Height, rgba, entries);
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
            Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
            Rl.Raylib.MemFree(recs);
        }
    }
}
