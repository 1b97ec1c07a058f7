// Where hosts open the window: the native graphics layer registers itself here when the engine
// loads (see IRenderPlatform), so a host picks a window or HeadlessBackend without naming it.
namespace Tirvo.Engine.Rendering;

/// <summary>Opens the native window backend.</summary>
public static class RenderPlatform
{
    private static IRenderPlatform? s_native;

    /// <summary>The registered native layer; throws when the engine was built without one.</summary>
    internal static IRenderPlatform Native =>
        s_native ?? throw new InvalidOperationException("No native graphics layer is registered; use HeadlessBackend.");

    /// <summary>Opens a resizable window of <paramref name="width"/> × <paramref name="height"/> as the render backend,
    /// full screen when Screen.fullScreen is set; one at a time per process.</summary>
    public static IRenderBackend OpenWindow(string title = "Tirvo", int width = 1280, int height = 720) =>
        Native.OpenWindow(title, width, height);

    internal static void Register(IRenderPlatform native) => s_native = native;
}
