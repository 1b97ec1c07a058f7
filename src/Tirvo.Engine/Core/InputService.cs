// The engine's input service: keyboard keys, the three mouse buttons, the mouse position, its
// movement and the wheel, as of the current frame. The platform (the window backend, or a test)
// queues what happened as it happens; each frame starts by applying the queue in order, so a key
// or a button that went down and up between two frames still counts as down (and held, and up) in
// the frame after. A key keeps the frame numbers in which it last went down and up, so nothing has
// to be cleared between frames. The platform side (InputQueue) is no script API. Main thread only.
// Each world has its own; it starts each frame with BeginFrame, and a new world starts from
// nothing held.
using System.Numerics;

namespace Tirvo.Engine.Core;

/// <summary>One world's keyboard and mouse state; <see cref="Input"/> shows the running world's.</summary>
public sealed class InputService
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = (int)Enum.GetValues<KeyCode>().Max() + 1;
    private readonly Control[] Keys = new Control[KeyCount];
    private readonly Control[] Buttons = new Control[ButtonCount];
    private readonly Queue<Event> Pending = new();
    private Vector2 _position;
    private Vector2 _delta;
    private Vector2 _scroll;
    private bool _moved;

    /// <summary>The platform's reader, polled at the start of each frame; null where nothing feeds input (headless runs).</summary>
    public IInputFeed? feed { get; set; }

    internal InputService() { }

    /// <summary>True when a mouse position has been reported (a window is open and the mouse has been seen).</summary>
    public bool mousePresent { get; private set; }

    /// <summary>The mouse in screen pixels, origin bottom-left; z is 0.</summary>
    public Vector3 mousePosition => new(_position.x, _position.y, 0f);

    /// <summary>How far the mouse moved since the previous frame, in pixels (y up).</summary>
    public Vector2 mousePositionDelta => _delta;

    /// <summary>Wheel movement since the previous frame, in notches (positive y away from the user).</summary>
    public Vector2 mouseScrollDelta => _scroll;

    /// <summary>The value of a named axis this frame: "Horizontal" (A/D, left/right arrows) and "Vertical" (W/S, up/down arrows) from -1 to 1; "Mouse X" and "Mouse Y" the mouse movement in pixels; "Mouse ScrollWheel" the wheel in notches.</summary>
    /// <exception cref="ArgumentException"><paramref name="axisName"/> is none of these.</exception>
    public float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => Pair(KeyCode.D, KeyCode.RightArrow) - Pair(KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Pair(KeyCode.W, KeyCode.UpArrow) - Pair(KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => _delta.x,
        "Mouse Y" => _delta.y,
        "Mouse ScrollWheel" => _scroll.y,
        _ => throw new ArgumentException($"Input axis '{axisName}' is not known: use Horizontal, Vertical, Mouse X, Mouse Y or Mouse ScrollWheel.", nameof(axisName)),
    };

    private float Pair(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>True when any key or mouse button is held in the current frame.</summary>
    public bool anyKey
    {
        get
        {
            for (int i = 1; i < Keys.Length; i++) if (Keys[i].Held) return true;
            for (int i = 0; i < Buttons.Length; i++) if (Buttons[i].Held) return true;
            return false;
        }
    }

    /// <summary>True while <paramref name="key"/> is held, and in the frame in which it went down; false for unknown keys.</summary>
    public bool GetKey(KeyCode key) => KnownKey(key) && Keys[(int)key].Held;

    /// <summary>True when <paramref name="key"/> went down in the current frame; false for unknown keys.</summary>
    public bool GetKeyDown(KeyCode key) => KnownKey(key) && Keys[(int)key].Down;

    /// <summary>True when <paramref name="key"/> went up in the current frame; false for unknown keys.</summary>
    public bool GetKeyUp(KeyCode key) => KnownKey(key) && Keys[(int)key].Up;

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held, and in the frame in which it went down.</summary>
    public bool GetMouseButton(int button) => KnownButton(button) && Buttons[button].Held;

    /// <summary>True when mouse button <paramref name="button"/> went down in the current frame.</summary>
    public bool GetMouseButtonDown(int button) => KnownButton(button) && Buttons[button].Down;

    /// <summary>True when mouse button <paramref name="button"/> went up in the current frame.</summary>
    public bool GetMouseButtonUp(int button) => KnownButton(button) && Buttons[button].Up;

    /// <summary>Whether mouse button <paramref name="button"/> is still down at the end of what the current frame applied (false after a click that both began and ended before it).</summary>
    public bool IsMouseButtonPressedNow(int button) => KnownButton(button) && Buttons[button].Pressed;

    /// <summary>Presses and releases <paramref name="key"/> before the next frame, as a quick tap would; for headless runs and tests.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="key"/> is None or no known key.</exception>
    public void SimulateKeyDown(KeyCode key)
    {
        CheckKey(key);
        QueueKey(key, true);
        QueueKey(key, false);
    }

    /// <summary>Presses (<paramref name="down"/> true) or releases <paramref name="key"/> from the next frame on; for headless runs and tests.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="key"/> is None or no known key.</exception>
    public void SimulateKey(KeyCode key, bool down)
    {
        CheckKey(key);
        QueueKey(key, down);
    }

    internal void QueueKey(KeyCode key, bool down)
    {
        if (KnownKey(key)) Pending.Enqueue(new Event(EventKind.Key, (int)key, down, default));
    }

    internal void QueueMouseButton(int button, bool down)
    {
        if (KnownButton(button)) Pending.Enqueue(new Event(EventKind.Button, button, down, default));
    }

    internal void QueueMousePosition(Vector2 position)
    {
        if (float.IsFinite(position.x) && float.IsFinite(position.y)) Pending.Enqueue(new Event(EventKind.Move, 0, false, position));
    }

    internal void QueueScroll(Vector2 notches)
    {
        if (float.IsFinite(notches.x) && float.IsFinite(notches.y) && notches != Vector2.zero)
            Pending.Enqueue(new Event(EventKind.Scroll, 0, false, notches));
    }

    /// <summary>Starts a frame: polls the feed, then applies everything queued since the previous frame, in order.</summary>
    internal void BeginFrame()
    {
        try { feed?.Poll(); }
        catch (Exception ex) { Diagnostics.Log.Exception(ex); }
        for (int i = 0; i < Keys.Length; i++) Keys[i].NewFrame();
        for (int i = 0; i < Buttons.Length; i++) Buttons[i].NewFrame();
        _delta = Vector2.zero;
        _scroll = Vector2.zero;
        while (Pending.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Key: Keys[e.Code].Apply(e.Down); break;
                case EventKind.Button: Buttons[e.Code].Apply(e.Down); break;
                case EventKind.Move:
                    if (_moved) _delta += e.Value - _position;
                    _position = e.Value;
                    _moved = true;
                    mousePresent = true;
                    break;
                case EventKind.Scroll: _scroll += e.Value; break;
            }
        }
    }

    private static bool KnownKey(KeyCode key) => (int)key > 0 && (int)key < KeyCount;

    private static bool KnownButton(int button) => button is >= 0 and < ButtonCount;

    private static void CheckKey(KeyCode key)
    {
        if (!KnownKey(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key that the input service knows.");
    }

    private enum EventKind : byte { Key, Button, Move, Scroll }

    private readonly record struct Event(EventKind Kind, int Code, bool Down, Vector2 Value);

    /// <summary>One key or button: whether it is down now, and whether it went down or up in the current frame.</summary>
    private struct Control
    {
        public bool Pressed;
        public bool Down;
        public bool Up;

        /// <summary>Held for the frame: down now, or went down this frame (a tap between two frames is held for one).</summary>
        public readonly bool Held => Pressed || Down;

        public void NewFrame()
        {
            Down = false;
            Up = false;
        }

        public void Apply(bool down)
        {
            if (down == Pressed) return;
            Pressed = down;
            if (down) Down = true;
            else Up = true;
        }
    }
}
