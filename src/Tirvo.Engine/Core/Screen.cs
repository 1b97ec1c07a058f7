namespace Tirvo.Engine.Core;

/// <summary>The display the scene is drawn on: size in pixels and the full-screen flag.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;

    public static int height { get; internal set; } = 720;

    /// <summary>Whether the app asks to run full screen; the window backend applies it.</summary>
    public static bool fullScreen { get; set; }

    /// <summary>Sets the size; backends call this when the window is created or resized (scripts only read it).</summary>
    internal static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"Screen size must be positive, got {w}x{h}.");
        width = w;
        height = h;
    }
}
