// The window's keyboard and mouse as the input service's feed. The native library reads the
// window's events when it polls (at the end of each drawn frame, at the start of each frame here,
// and every couple of milliseconds while the window waits out its target frame rate); after each
// poll this reader compares what the library holds with what it last saw and queues the changes
// with InputQueue, in order, so presses and releases that happen between two frames reach the
// next frame. The library queues key presses itself, so a key pressed and released within one
// poll still counts; for mouse buttons it keeps only the state at each poll, so the display's own
// count of presses (X11RawButtons) tells when a click fell between two polls, and the reader then
// queues its press and release (only while the pointer is over the window; presses elsewhere are
// absorbed). The same counts restore wheel notches that one poll merged. Depends on Raylib-cs and
// Core (InputQueue, Screen). Main thread only.
using System.Diagnostics;
using System.Numerics;
using Tirvo.Engine.Core;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>Reads the window's keyboard and mouse after each native poll and queues the changes for the input service.</summary>
internal sealed class RaylibInput : IInputFeed, IDisposable
{
    // X's button numbers for the engine's left, right and middle.
    private static readonly int[] XButtons = { 1, 3, 2 };

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(2);
    private static readonly (KeyCode Key, Rl.KeyboardKey Native)[] KeyMap = BuildKeyMap();
    private static readonly Rl.MouseButton[] Buttons = { Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle };

    private readonly KeyCode[] _byNative = BuildNativeIndex();
    private readonly bool[] _keyHeld = new bool[KeyMap.Length];
    private readonly bool[] _pressedInPoll = new bool[KeyMap.Length];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly X11RawButtons? _raw = X11RawButtons.TryStart();
    private readonly long[] _seenPresses = new long[3];
    private readonly long[] _rawBase = new long[3];
    private long _wheelUpSeen, _wheelDownSeen;
    private Vector2? _lastPosition;
    private double _nextFrame;

    /// <summary>Reads the window's events now and queues what changed.</summary>
    public void Poll()
    {
        Rl.Raylib.PollInputEvents();
        Sample();
    }

    /// <summary>Queues what changed since the last sample; call once after every native poll.</summary>
    public void Sample()
    {
        Array.Clear(_pressedInPoll);
        // The library's own queue of presses since its poll: a key that went down and up in between is in it.
        for (int native = Rl.Raylib.GetKeyPressed(); native != 0; native = Rl.Raylib.GetKeyPressed())
        {
            int index = native >= 0 && native < _byNative.Length ? IndexOf(_byNative[native]) : -1;
            if (index >= 0) _pressedInPoll[index] = true;
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = Rl.Raylib.IsKeyDown(KeyMap[i].Native);
            if (_pressedInPoll[i])
            {
                if (_keyHeld[i]) InputQueue.Key(KeyMap[i].Key, false);
                InputQueue.Key(KeyMap[i].Key, true);
                if (!down) InputQueue.Key(KeyMap[i].Key, false);
            }
            else if (down != _keyHeld[i])
            {
                InputQueue.Key(KeyMap[i].Key, down);
            }
            _keyHeld[i] = down;
        }

        // The library's mouse origin is the top-left; the engine's screen origin is the bottom-left.
        var p = Rl.Raylib.GetMousePosition();
        var position = new Vector2(p.X, Screen.height - p.Y);
        if (_lastPosition != position)
        {
            InputQueue.MousePosition(position);
            _lastPosition = position;
        }
        bool over = Rl.Raylib.IsCursorOnScreen();
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = Rl.Raylib.IsMouseButtonDown(Buttons[b]);
            long raw = _raw?.Presses(XButtons[b]) ?? 0;
            if (down != _buttonHeld[b])
            {
                InputQueue.MouseButton(b, down);
                _buttonHeld[b] = down;
                if (down) _seenPresses[b]++;
            }
            else if (!over)
            {
                // Presses elsewhere on the display are none of the window's.
                _rawBase[b] = raw - _seenPresses[b];
            }
            else if (!down && raw - _rawBase[b] > _seenPresses[b])
            {
                // The display saw a press the library's poll did not: a click that began and ended between two polls.
                InputQueue.MouseButton(b, true);
                InputQueue.MouseButton(b, false);
                _seenPresses[b]++;
            }
        }
        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        if (_raw != null)
        {
            long up = _raw.Presses(4), downNotches = _raw.Presses(5);
            float counted = (up - _wheelUpSeen) - (downNotches - _wheelDownSeen);
            (_wheelUpSeen, _wheelDownSeen) = (up, downNotches);
            // One poll keeps only the last wheel step; the display counted every notch.
            if (over && MathF.Abs(counted) > MathF.Abs(wheel.Y)) wheel.Y = counted;
        }
        InputQueue.Scroll(wheel);
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>Waits out the rest of a frame at <paramref name="fps"/> frames a second, reading input every couple of milliseconds meanwhile.</summary>
    public void WaitForNextFrame(int fps)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (fps <= 0)
        {
            _nextFrame = now;
            return;
        }
        double period = 1.0 / fps;
        _nextFrame += period;
        // Behind by more than a frame: start counting again from now rather than racing to catch up.
        if (_nextFrame < now - period) _nextFrame = now;
        while (true)
        {
            double left = _nextFrame - _clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            Thread.Sleep(left < PollInterval.TotalSeconds ? TimeSpan.FromSeconds(left) : PollInterval);
            Poll();
        }
    }

    private static int IndexOf(KeyCode key)
    {
        for (int i = 0; i < KeyMap.Length; i++) if (KeyMap[i].Key == key) return i;
        return -1;
    }

    private static KeyCode[] BuildNativeIndex()
    {
        int max = 0;
        foreach (var (_, native) in KeyMap) max = Math.Max(max, (int)native);
        var index = new KeyCode[max + 1];
        foreach (var (key, native) in KeyMap) index[(int)native] = key;
        return index;
    }

    private static (KeyCode Key, Rl.KeyboardKey Native)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, Rl.KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Digit0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, Rl.KeyboardKey.F1 + i));
        map.Add((KeyCode.Space, Rl.KeyboardKey.Space));
        map.Add((KeyCode.Escape, Rl.KeyboardKey.Escape));
        map.Add((KeyCode.Return, Rl.KeyboardKey.Enter));
        map.Add((KeyCode.UpArrow, Rl.KeyboardKey.Up));
        map.Add((KeyCode.DownArrow, Rl.KeyboardKey.Down));
        map.Add((KeyCode.LeftArrow, Rl.KeyboardKey.Left));
        map.Add((KeyCode.RightArrow, Rl.KeyboardKey.Right));
        map.Add((KeyCode.Tab, Rl.KeyboardKey.Tab));
        map.Add((KeyCode.Backspace, Rl.KeyboardKey.Backspace));
        map.Add((KeyCode.Delete, Rl.KeyboardKey.Delete));
        map.Add((KeyCode.Insert, Rl.KeyboardKey.Insert));
        map.Add((KeyCode.Home, Rl.KeyboardKey.Home));
        map.Add((KeyCode.End, Rl.KeyboardKey.End));
        map.Add((KeyCode.PageUp, Rl.KeyboardKey.PageUp));
        map.Add((KeyCode.PageDown, Rl.KeyboardKey.PageDown));
        map.Add((KeyCode.LeftShift, Rl.KeyboardKey.LeftShift));
        map.Add((KeyCode.RightShift, Rl.KeyboardKey.RightShift));
        map.Add((KeyCode.LeftControl, Rl.KeyboardKey.LeftControl));
        map.Add((KeyCode.RightControl, Rl.KeyboardKey.RightControl));
        map.Add((KeyCode.LeftAlt, Rl.KeyboardKey.LeftAlt));
        map.Add((KeyCode.RightAlt, Rl.KeyboardKey.RightAlt));
        map.Add((KeyCode.Minus, Rl.KeyboardKey.Minus));
        map.Add((KeyCode.Equals, Rl.KeyboardKey.Equal));
        map.Add((KeyCode.Comma, Rl.KeyboardKey.Comma));
        map.Add((KeyCode.Period, Rl.KeyboardKey.Period));
        map.Add((KeyCode.Slash, Rl.KeyboardKey.Slash));
        map.Add((KeyCode.Semicolon, Rl.KeyboardKey.Semicolon));
        map.Add((KeyCode.Quote, Rl.KeyboardKey.Apostrophe));
        map.Add((KeyCode.LeftBracket, Rl.KeyboardKey.LeftBracket));
        map.Add((KeyCode.RightBracket, Rl.KeyboardKey.RightBracket));
        map.Add((KeyCode.Backslash, Rl.KeyboardKey.Backslash));
        map.Add((KeyCode.BackQuote, Rl.KeyboardKey.Grave));
        return map.ToArray();
    }
}
