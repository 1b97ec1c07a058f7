// A pointer that code moves and presses, for headless runs and tests. Changes take effect when
// the UI event system next reads it, in the next frame step.
using System.Numerics;

namespace Tirvo.Engine.Ui;

/// <summary>A pointer moved and pressed by code instead of a mouse.</summary>
public sealed class SimulatedPointer : IPointerSource
{
    private readonly bool[] _down = new bool[3];
    private Vector2 _scroll;

    public bool present { get; set; } = true;

    public Vector2 position { get; set; }

    public bool IsDown(int button) => button >= 0 && button < _down.Length && _down[button];

    public Vector2 TakeScroll()
    {
        var s = _scroll;
        _scroll = Vector2.zero;
        return s;
    }

    public void MoveTo(float x, float y) => position = new Vector2(x, y);

    /// <summary>Holds button <paramref name="button"/> (0 left, 1 right, 2 middle) down.</summary>
    public void Press(int button = 0) => _down[Check(button)] = true;

    public void Release(int button = 0) => _down[Check(button)] = false;

    /// <summary>Turns the wheel by <paramref name="notches"/> before the next frame.</summary>
    public void Scroll(Vector2 notches) => _scroll += notches;

    private static int Check(int button) => button is >= 0 and <= 2
        ? button
        : throw new ArgumentOutOfRangeException(nameof(button), button, "A pointer has buttons 0 (left), 1 (right) and 2 (middle).");
}
