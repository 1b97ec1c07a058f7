// PNG screenshots of what a backend last drew, for hosts and tests: the screen read-back of the seam,
// encoded by the engine's own PNG encoder.
namespace Tirvo.Engine.Rendering;

/// <summary>Writes a backend's last drawn frame to a PNG file.</summary>
public static class RenderBackendScreenshots
{
    /// <summary>Writes the last drawn frame to <paramref name="pngPath"/> as a PNG; false when no frame has been drawn yet.</summary>
    public static bool TakeScreenshot(this IRenderBackend backend, string pngPath)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var shot = backend.ReadScreen();
        if (shot == null) return false;
        File.WriteAllBytes(pngPath, shot.EncodeToPNG());
        return true;
    }
}
