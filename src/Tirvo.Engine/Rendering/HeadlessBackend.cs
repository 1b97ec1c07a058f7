// The no-display backend: the scene, the lifecycle and scripts run exactly as in the window, only
// drawing is skipped. Optionally fixes Screen's size so layout code sees a known display.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>A backend that draws nothing, so the scene, lifecycle and scripts run without a display.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public HeadlessBackend() { }

    /// <summary>A headless backend that reports a <paramref name="width"/> × <paramref name="height"/> screen.</summary>
    public HeadlessBackend(int width, int height) => Screen.SetSize(width, height);

    public bool CloseRequested => false;

    public void Render(World world) { }

    public void Dispose() { }
}
