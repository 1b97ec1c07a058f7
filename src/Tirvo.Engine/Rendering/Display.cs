// The display the scene is shown on: its current resolution and orientation. A desktop window has
// no sensor, so the orientation follows its shape: landscape left unless the window is taller than
// wide (then portrait). Hosts that know better (a rotated device, a test) set it explicitly.
// Depends on Core.Screen for the size.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>The current resolution and orientation of the display.</summary>
public static class Display
{
    private static ScreenOrientation? s_orientation;

    /// <summary>Width of the current resolution in pixels.</summary>
    public static int width => Screen.width;

    /// <summary>Height of the current resolution in pixels.</summary>
    public static int height => Screen.height;

    /// <summary>The set orientation, else portrait for a window taller than wide and landscape left otherwise.</summary>
    public static ScreenOrientation orientation =>
        s_orientation ?? (Screen.height > Screen.width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);

    /// <summary>Fixes the reported orientation; null goes back to following the window's shape.</summary>
    public static void SetOrientation(ScreenOrientation? value)
    {
        if (value is { } v && (v < ScreenOrientation.Portrait || v > ScreenOrientation.LandscapeRight))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Screen orientation must be 1 to 4.");
        s_orientation = value;
    }
}
