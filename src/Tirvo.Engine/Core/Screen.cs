// The display of the running world. A backend made before its world (and a host setting the
// full-screen flag before the world starts) sets the values of the calling flow, which the world
// made next in that flow takes over; so worlds side by side never see each other's size.
namespace Tirvo.Engine.Core;

/// <summary>The display the scene is drawn on: size in pixels and the full-screen flag.</summary>
public static class Screen
{
    private static readonly AsyncLocal<ScreenState?> s_beforeWorld = new();

    private static ScreenState State => World.Current?.Screen ?? s_beforeWorld.Value ?? new ScreenState();

    private static ScreenState Writable => World.Current?.Screen ?? (s_beforeWorld.Value ??= new ScreenState());

    public static int width => State.width;

    public static int height => State.height;

    /// <summary>Whether the app asks to run full screen; the window backend applies it.</summary>
    public static bool fullScreen
    {
        get => State.fullScreen;
        set => Writable.fullScreen = value;
    }

    /// <summary>Sets the size; backends call this when the window is created or resized (scripts only read it).</summary>
    internal static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"Screen size must be positive, got {w}x{h}.");
        var s = Writable;
        s.width = w;
        s.height = h;
    }

    /// <summary>What the calling flow set before its world started; the new world keeps it.</summary>
    internal static ScreenState TakeFlowState()
    {
        var s = s_beforeWorld.Value ?? new ScreenState();
        s_beforeWorld.Value = null;
        return s;
    }
}
