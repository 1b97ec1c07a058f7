// The seam between the frame loop and drawing: the window backend (opened through RenderPlatform)
// or none (HeadlessBackend). World calls Render once per frame after the late updates and disposes
// the backend with itself. Hosts and Parts reach the window only through these members: screen
// read-back (screenshots), off-screen camera draws into a render texture (captures; standing passes
// are CameraPass), host-filled textures (a host's camera image), frame pacing and focus. A backend
// that cannot do one of them answers with the default: nothing drawn, null, focused.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Draws the engine's scene each frame: a window, or nothing at all in headless runs.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Draws every camera of the scene; called once per frame after the late updates.</summary>
    void Render(World world);

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the window has the input focus; true where there is no window.</summary>
    bool IsFocused => true;

    /// <summary>Caps the frame rate the window presents at; 0 or less leaves it uncapped. Ignored where nothing is presented.</summary>
    void SetTargetFps(int fps) { }

    /// <summary>Draws <paramref name="cameras"/> now, outside the frame and without presenting anything, into <paramref name="target"/>
    /// the way the screen draws them (see CameraPass); false when nothing can be drawn (no display).</summary>
    bool RenderCameras(World world, IReadOnlyList<Camera> cameras, RenderTexture target) => false;

    /// <summary>The last drawn frame as a texture (bottom row first, as all textures), or null when no frame has been drawn.</summary>
    Texture2D? ReadScreen() => null;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> that the host fills itself and content binds by
    /// its native name (see ExternalTexture); null where there is no GPU. Dispose frees it; the backend frees what is left when it closes.</summary>
    IHostTexture? CreateHostTexture(int width, int height) => null;
}
