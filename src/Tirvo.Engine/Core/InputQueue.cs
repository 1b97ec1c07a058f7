// The platform side of the running world's input service: the window backend (or a host, or a
// test) reports key, button, mouse and wheel events here as it reads them, in the order they
// happened; Input applies them when the next frame starts. Not script API: scripts read Input.
// Main thread only. Without a running world the events are dropped.
using System.Numerics;

namespace Tirvo.Engine.Core;

/// <summary>Where the platform queues keyboard and mouse events for the next frame of <see cref="Input"/>.</summary>
public static class InputQueue
{
    /// <summary>The running world's platform reader, polled at the start of each frame; null where nothing feeds input (headless runs).</summary>
    public static IInputFeed? feed
    {
        get => World.Current?.Input.feed;
        set => World.Running.Input.feed = value;
    }

    /// <summary>Queues <paramref name="key"/> going down or up; unknown keys are ignored.</summary>
    public static void Key(KeyCode key, bool down) => World.Current?.Input.QueueKey(key, down);

    /// <summary>Queues mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) going down or up; others are ignored.</summary>
    public static void MouseButton(int button, bool down) => World.Current?.Input.QueueMouseButton(button, down);

    /// <summary>Queues the mouse position in screen pixels, origin bottom-left.</summary>
    public static void MousePosition(Vector2 position) => World.Current?.Input.QueueMousePosition(position);

    /// <summary>Queues wheel movement in notches (positive y away from the user).</summary>
    public static void Scroll(Vector2 notches) => World.Current?.Input.QueueScroll(notches);
}
