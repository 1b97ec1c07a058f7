// The window's mouse as a pointer source: a view of the input service's mouse. Until a mouse
// position has been reported it is absent, so headless runs see no pointer. The wheel of a frame
// is handed out once. Main thread only. Depends on Core (Input, Time).
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Ui;

/// <summary>The mouse of the window, as the input service reports it for the current frame.</summary>
public sealed class MousePointer : IPointerSource
{
    private int _scrollTakenInFrame = -1;

    private MousePointer() { }

    /// <summary>The mouse of the running world's window.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static MousePointer shared => World.Running.Service(static _ => new MousePointer());

    public bool present => Input.mousePresent;

    public Vector2 position
    {
        get
        {
            var p = Input.mousePosition;
            return new Vector2(p.x, p.y);
        }
    }

    public bool IsDown(int button) => Input.IsMouseButtonPressedNow(button);

    public bool WentDown(int button) => Input.GetMouseButtonDown(button);

    public bool WentUp(int button) => Input.GetMouseButtonUp(button);

    public Vector2 TakeScroll()
    {
        if (_scrollTakenInFrame == Time.frameCount) return Vector2.zero;
        _scrollTakenInFrame = Time.frameCount;
        return Input.mouseScrollDelta;
    }
}
