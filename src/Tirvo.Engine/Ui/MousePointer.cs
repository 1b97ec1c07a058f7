// The window's mouse as a pointer source. The window backend feeds it once per drawn frame with
// what the library polled; until the first feed it is absent, so headless runs see no pointer.
// Main thread only.
using System.Numerics;

namespace Tirvo.Engine.Ui;

/// <summary>The mouse of the window, as the window backend last reported it.</summary>
public sealed class MousePointer : IPointerSource
{
    private readonly bool[] _down = new bool[3];
    private Vector2 _scroll;

    private MousePointer() { }

    /// <summary>The one mouse of the process' window.</summary>
    public static MousePointer shared { get; } = new();

    public bool present { get; private set; }

    public Vector2 position { get; private set; }

    public bool IsDown(int button) => button >= 0 && button < _down.Length && _down[button];

    public Vector2 TakeScroll()
    {
        var s = _scroll;
        _scroll = Vector2.Zero;
        return s;
    }

    /// <summary>Reports the mouse: position in pixels from the bottom-left, the three buttons, and wheel notches since the last report.</summary>
    public void Feed(Vector2 screenPosition, bool left, bool right, bool middle, Vector2 wheel)
    {
        present = true;
        position = screenPosition;
        _down[0] = left;
        _down[1] = right;
        _down[2] = middle;
        _scroll += wheel;
    }
}
