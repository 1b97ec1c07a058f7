// The input service of the running world, as scripts and components read it. Without a running
// world nothing is held and simulated input is dropped, as a new world would drop it.
using System.Numerics;

namespace Tirvo.Engine.Core;

/// <summary>Tells scripts and components which keys and mouse buttons are held, went down or went up, and where the mouse is.</summary>
public static class Input
{
    private static readonly InputService Idle = new();

    private static InputService Service => World.Current?.Input ?? Idle;

    /// <summary>True when a mouse position has been reported (a window is open and the mouse has been seen).</summary>
    public static bool mousePresent => Service.mousePresent;

    /// <summary>The mouse in screen pixels, origin bottom-left; z is 0.</summary>
    public static Vector3 mousePosition => Service.mousePosition;

    /// <summary>How far the mouse moved since the previous frame, in pixels (y up).</summary>
    public static Vector2 mousePositionDelta => Service.mousePositionDelta;

    /// <summary>Wheel movement since the previous frame, in notches (positive y away from the user).</summary>
    public static Vector2 mouseScrollDelta => Service.mouseScrollDelta;

    /// <summary>The value of a named axis this frame: "Horizontal" (A/D, left/right arrows) and "Vertical" (W/S, up/down arrows) from -1 to 1; "Mouse X" and "Mouse Y" the mouse movement in pixels; "Mouse ScrollWheel" the wheel in notches.</summary>
    /// <exception cref="ArgumentException"><paramref name="axisName"/> is none of these.</exception>
    public static float GetAxis(string axisName) => Service.GetAxis(axisName);

    /// <summary>True when any key or mouse button is held in the current frame.</summary>
    public static bool anyKey => Service.anyKey;

    /// <summary>True while <paramref name="key"/> is held, and in the frame in which it went down; false for unknown keys.</summary>
    public static bool GetKey(KeyCode key) => Service.GetKey(key);

    /// <summary>True when <paramref name="key"/> went down in the current frame; false for unknown keys.</summary>
    public static bool GetKeyDown(KeyCode key) => Service.GetKeyDown(key);

    /// <summary>True when <paramref name="key"/> went up in the current frame; false for unknown keys.</summary>
    public static bool GetKeyUp(KeyCode key) => Service.GetKeyUp(key);

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held, and in the frame in which it went down.</summary>
    public static bool GetMouseButton(int button) => Service.GetMouseButton(button);

    /// <summary>True when mouse button <paramref name="button"/> went down in the current frame.</summary>
    public static bool GetMouseButtonDown(int button) => Service.GetMouseButtonDown(button);

    /// <summary>True when mouse button <paramref name="button"/> went up in the current frame.</summary>
    public static bool GetMouseButtonUp(int button) => Service.GetMouseButtonUp(button);

    /// <summary>Whether mouse button <paramref name="button"/> is still down at the end of what the current frame applied (false after a click that both began and ended before it).</summary>
    public static bool IsMouseButtonPressedNow(int button) => Service.IsMouseButtonPressedNow(button);

    /// <summary>Presses and releases <paramref name="key"/> before the next frame, as a quick tap would; for headless runs and tests.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="key"/> is None or no known key.</exception>
    public static void SimulateKeyDown(KeyCode key) => Target.SimulateKeyDown(key);

    /// <summary>Presses (<paramref name="down"/> true) or releases <paramref name="key"/> from the next frame on; for headless runs and tests.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="key"/> is None or no known key.</exception>
    public static void SimulateKey(KeyCode key, bool down) => Target.SimulateKey(key, down);

    // Queued input without a world goes to a throw-away service, so bad keys still fail the same way.
    private static InputService Target => World.Current?.Input ?? new InputService();
}
