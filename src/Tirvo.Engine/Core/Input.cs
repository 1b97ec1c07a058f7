// The per-frame keyboard key test. A key that goes down is "down" for exactly the next frame that
// starts: the window backend reports the keys pressed since its last poll at the start of its
// render, and headless runs and tests report keys through SimulateKeyDown. Each key keeps the
// number of the frame in which it counts as down, so nothing has to be cleared between frames.
// Main thread only. Depends on Time (frame numbers); World clears it when an engine starts.
namespace Tirvo.Engine.Core;

/// <summary>Tells scripts and components which keyboard keys went down in the current frame.</summary>
public static class Input
{
    private static readonly int[] DownInFrame = new int[(int)KeyCode.RightArrow + 1];

    /// <summary>True when <paramref name="key"/> went down in the current frame; false for unknown keys.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        int i = (int)key;
        return i > 0 && i < DownInFrame.Length && DownInFrame[i] == Time.frameCount && Time.frameCount > 0;
    }

    /// <summary>Presses <paramref name="key"/> for the next frame, as a keyboard would; for headless runs and tests.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="key"/> is None or no known key.</exception>
    public static void SimulateKeyDown(KeyCode key)
    {
        int i = (int)key;
        if (i <= 0 || i >= DownInFrame.Length)
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key that the key test knows.");
        KeyWentDown(key);
    }

    /// <summary>Records a key press; it counts in the frame after the current one (or the first frame, before any has run).</summary>
    internal static void KeyWentDown(KeyCode key) => DownInFrame[(int)key] = Time.frameCount + 1;

    /// <summary>Forgets every press; a new engine starts counting frames from zero again.</summary>
    internal static void Reset() => Array.Clear(DownInFrame);
}
