// The seam between the frame loop and drawing: the window backend (RaylibBackend) or none (HeadlessBackend).
// World calls Render once per frame after the late updates and disposes the backend with itself.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Draws the engine's scene each frame: a window, or nothing at all in headless runs.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Draws every camera of the scene; called once per frame after the late updates.</summary>
    void Render(World world);

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws <paramref name="cameras"/> now, outside the frame and without presenting anything, into <paramref name="target"/>
    /// the way the screen draws them (see CameraPass); false when nothing can be drawn (no display).</summary>
    bool RenderCameras(World world, IReadOnlyList<Camera> cameras, RenderTexture target) => false;
}
