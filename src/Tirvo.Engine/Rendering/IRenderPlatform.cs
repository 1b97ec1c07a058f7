// What the native graphics layer provides beyond a backend's frame: opening the window and
// rasterising TrueType glyphs on the CPU (no window needed). The native layer registers its one
// implementation with RenderPlatform when the engine loads, so nothing outside it names the library.
namespace Tirvo.Engine.Rendering;

/// <summary>The native graphics layer: window backends and CPU glyph rasterising.</summary>
internal interface IRenderPlatform
{
    /// <summary>Opens the window backend (one per process); throws when no window can open.</summary>
    IRenderBackend OpenWindow(string title, int width, int height);

    /// <summary>Rasterises <paramref name="codepoints"/> of the TrueType <paramref name="file"/> at <paramref name="pixelSize"/> into one packed image.</summary>
    GlyphSheet RasterizeGlyphs(byte[] file, int pixelSize, int[] codepoints);
}
