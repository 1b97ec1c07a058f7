// The record of one pointer (one mouse button, or a touch counting as the left button) that the
// UI event system keeps across frames and hands to every pointer notification. Its fields change
// as the pointer moves, presses, drags and releases; receivers read it during the notification.
// Depends on Core (SceneObject) and Rendering (Camera).
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>The UI event system's record of one pointer notification: button, positions, pressed and dragged objects.</summary>
public class PointerData : UiEventData
{
    private SceneObject? _pointerPress;

    public PointerData(UiEventSystem? eventSystem = null) : base(eventSystem) { }

    /// <summary>The button number: 0 left (a touch counts as left), 1 right, 2 middle.</summary>
    public int button { get; set; }

    /// <summary>The pointer in screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>How far the pointer moved since the previous frame, in pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement this frame (notches; positive y away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Presses in a row on the same object, each within the click interval of the one before.</summary>
    public int clickCount { get; set; }

    /// <summary>Time of the last press (engine time, seconds).</summary>
    public float clickTime { get; set; }

    /// <summary>Whether a release now would be a click: cleared when a drag takes the pointer over.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>True between the beginning and the end of a drag.</summary>
    public bool dragging { get; set; }

    /// <summary>When false a drag begins with the first move, without the event system's threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The topmost hit object under the pointer this frame, or null.</summary>
    public SceneObject? hitObject { get; set; }

    /// <summary>Where the event camera's ray met the 3D object under the pointer, in world space; zero over UI or nothing.</summary>
    public Vector3 worldPosition { get; set; }

    /// <summary>The surface normal there, in world space; zero over UI or nothing.</summary>
    public Vector3 worldNormal { get; set; }

    /// <summary>The camera of the canvas of the current hit (or the event camera, for a 3D object); null for screen-space canvases.</summary>
    public Camera? enterEventCamera { get; set; }

    /// <summary>The camera of the canvas hit at the press; null for screen-space canvases.</summary>
    public Camera? pressEventCamera { get; set; }

    /// <summary>The object the pointer last entered.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (a pointer-down or click receiver), until release.</summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object that took the press before the current one; click counting compares with it.</summary>
    public SceneObject? lastPress { get; private set; }

    /// <summary>The object hit at the press, whether or not it receives presses.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that receives the drag of this press, or null.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>Every object the pointer is inside of, innermost first.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"button {button} at {position} (delta {delta}, press {pressPosition}, clicks {clickCount}, dragging {dragging})";
}
