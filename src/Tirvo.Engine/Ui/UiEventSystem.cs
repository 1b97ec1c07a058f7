// The UI event system: once per frame, after the components' Update, it reads the pointer source,
// finds the topmost hit graphic and turns presses, moves, releases and the wheel into
// notifications on the hit object and its parents, through the receiver interfaces:
//  - enter and exit on every object between the old and the new hovered object and their common
//    ancestor (innermost first), for the left-button record;
//  - down on the nearest object at or above the hit that receives it (else the nearest click
//    receiver takes the press), initialize-potential-drag on the nearest drag receiver;
//  - a move past the drag threshold begins a drag (and the press is no click any more); each move
//    after it is a drag step; a drag of another object than the pressed one releases the press;
//  - release: up on the pressed object, click when it is still the click receiver under the
//    pointer, drop on the nearest drop receiver under the pointer when dragging, then end drag;
//  - the wheel: scroll on the nearest scroll receiver under the pointer.
// The hit is the topmost UI graphic under the pointer, or the nearest collider on the event
// camera's ray (the main camera unless set), with the same notifications and data: overlay UI
// always lies in front; UI seen through a camera only when it is nearer than the collider.
// Each button (0 left, 1 right, 2 middle) keeps its own record across frames. An exception from a
// receiver becomes an exception entry in the engine log and the frame goes on. Each world has its
// own event system; it hooks itself into the world's frame systems when first asked for.
// Depends on Core (World, Time, Log), Rendering (Camera), Physics (raycasts) and the Ui types.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>Turns pointer input into pointer and drag notifications on UI objects, once per frame.</summary>
public sealed class UiEventSystem
{
    /// <summary>The order of the event system among the world's frame systems.</summary>
    public const int FrameOrder = 100;

    private static readonly Action<IPointerDownReceiver, PointerData> DownCall = static (r, d) => r.OnPointerDown(d);
    private static readonly Action<IPointerUpReceiver, PointerData> UpCall = static (r, d) => r.OnPointerUp(d);
    private static readonly Action<IPointerClickReceiver, PointerData> ClickCall = static (r, d) => r.OnPointerClick(d);
    private static readonly Action<IPointerEnterReceiver, PointerData> EnterCall = static (r, d) => r.OnPointerEnter(d);
    private static readonly Action<IPointerExitReceiver, PointerData> ExitCall = static (r, d) => r.OnPointerExit(d);
    private static readonly Action<IBeginDragReceiver, PointerData> BeginDragCall = static (r, d) => r.OnBeginDrag(d);
    private static readonly Action<IDragReceiver, PointerData> DragCall = static (r, d) => r.OnDrag(d);
    private static readonly Action<IEndDragReceiver, PointerData> EndDragCall = static (r, d) => r.OnEndDrag(d);
    private static readonly Action<IDropReceiver, PointerData> DropCall = static (r, d) => r.OnDrop(d);
    private static readonly Action<IScrollReceiver, PointerData> ScrollCall = static (r, d) => r.OnScroll(d);
    private static readonly Action<IPotentialDragReceiver, PointerData> PotentialDragCall = static (r, d) => r.OnInitializePotentialDrag(d);

    private readonly World _world;
    private readonly PointerData[] _pointers = new PointerData[3];
    private readonly bool[] _wasDown = new bool[3];
    private readonly List<UiHit> _graphics = new();
    private bool _seenPointer;
    private RaycastHit _raycast;

    private UiEventSystem(World world)
    {
        _world = world;
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerData(this) { button = i };
        world.AddFrameSystem(Process, FrameOrder);
    }

    /// <summary>The event system of the running world, made and hooked into its frame on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static UiEventSystem current
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No engine is running: create a World before using the UI event system.");
            return world.Service(static w => new UiEventSystem(w));
        }
    }

    /// <summary>Where the pointer is read from; the window's mouse unless a test or host sets another.</summary>
    public IPointerSource pointer { get; set; } = MousePointer.shared;

    /// <summary>The camera whose ray through the pointer reaches 3D objects with colliders when no UI is under it; null uses the main camera.</summary>
    public Camera? eventCamera { get; set; }

    /// <summary>How far, in pixels, a press must move before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The longest gap, in seconds, between presses that count as one multi-click.</summary>
    public float clickInterval { get; set; } = 0.3f;

    /// <summary>The record the event system keeps for button <paramref name="button"/> (0 left, 1 right, 2 middle).</summary>
    public PointerData GetPointerData(int button) => _pointers[button];

    /// <summary>Fills <paramref name="results"/> with every hittable graphic under <paramref name="screenPoint"/>, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        UiScene.CollectGraphics(_graphics);
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var h = _graphics[i];
            if (h.Takes(screenPoint)) results.Add(h);
        }
        _graphics.Clear();
    }

    /// <summary>True when the left pointer is over a hittable UI element this frame.</summary>
    public bool IsPointerOverUi() => _pointers[0].hitObject != null;

    /// <summary>Runs one frame of pointer processing; the world calls it after Update.</summary>
    public void Process()
    {
        var source = pointer;
        if (source == null || !source.present)
        {
            ExitAll(_pointers[0]);
            return;
        }
        var position = source.position;
        var hit = TopHit(position);
        var scroll = source.TakeScroll();
        for (int b = 0; b < _pointers.Length; b++)
        {
            var data = _pointers[b];
            data.delta = _seenPointer ? position - data.position : Vector2.zero;
            data.position = position;
            data.scrollDelta = b == 0 ? scroll : Vector2.zero;
            data.hitObject = hit.Target;
            data.enterEventCamera = hit.Camera;
            data.worldPosition = hit.World ? _raycast.point : Vector3.zero;
            data.worldNormal = hit.World ? _raycast.normal : Vector3.zero;
            bool down = source.IsDown(b), was = _wasDown[b];
            // A press and a release can both fall between two frames: both still happen, in order.
            bool endsHeld = was && (!down || source.WentUp(b));
            bool press = (down && !was) || (source.WentDown(b) && (!was || endsHeld));
            _wasDown[b] = down;
            if (endsHeld && press) Release(data);
            if (press) Press(data, hit.Camera);
            if (b == 0) Hover(data, data.hitObject);
            Drag(data);
            if ((endsHeld && !press) || (press && !down)) Release(data);
        }
        _seenPointer = true;
        var left = _pointers[0];
        if (scroll != Vector2.zero && left.hitObject != null) ExecuteHierarchy(left.hitObject, left, ScrollCall);
    }

    private (SceneObject? Target, Camera? Camera, bool World) TopHit(Vector2 position)
    {
        UiScene.CollectGraphics(_graphics);
        UiHit? top = null;
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var h = _graphics[i];
            if (!h.Takes(position)) continue;
            top = h;
            break;
        }
        _graphics.Clear();
        // Overlay UI lies in front of everything; UI seen through a camera only in front of what lies behind it.
        if (top is { camera: null } overlay) return (overlay.sceneObject, null, false);
        var camera = eventCamera is { destroyed: false, enabled: true } ec ? ec : Camera.main;
        if (camera == null || !camera.pixelRect.Contains(position)) return top is { } seen ? (seen.sceneObject, seen.camera, false) : default;
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(position, 0f));
        bool hitsCollider = Physics.Physics.Raycast(ray, out var hit, camera.farClipPlane) && hit.collider != null;
        if (top is { } ui && (!hitsCollider || UiDistance(ui, position) <= hit.distance)) return (ui.sceneObject, ui.camera, false);
        if (!hitsCollider) return default;
        _raycast = hit;
        return (hit.collider!.sceneObject, camera, true);
    }

    /// <summary>How far along its camera's ray the pointer meets the plane of <paramref name="ui"/>; infinity where it does not.</summary>
    private static float UiDistance(UiHit ui, Vector2 position) =>
        UiGeometry.PlaneDistance(ui.graphic.rectTransform.transform.localToWorldMatrix, position, ui.camera, out float t, out _, out _) ? t : float.PositiveInfinity;

    private void Press(PointerData data, Camera? camera)
    {
        var target = data.hitObject;
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pressEventCamera = camera;
        data.rawPointerPress = target;
        var pressed = target == null ? null : FindReceiver<IPointerDownReceiver>(target) ?? FindReceiver<IPointerClickReceiver>(target);
        float now = Time.time;
        data.clickCount = pressed != null && pressed == data.lastPress && now - data.clickTime < clickInterval ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.pointerDrag = target == null ? null : FindReceiver<IDragReceiver>(target);
        if (pressed != null) Execute(pressed, data, DownCall);
        if (data.pointerDrag != null) Execute(data.pointerDrag, data, PotentialDragCall);
    }

    private void Drag(PointerData data)
    {
        var dragged = data.pointerDrag;
        if (dragged == null || !data.IsPointerMoving()) return;
        if (dragged.destroyed)
        {
            data.pointerDrag = null;
            data.dragging = false;
            return;
        }
        if (!data.dragging)
        {
            float threshold = dragThreshold;
            if (data.useDragThreshold && (data.position - data.pressPosition).sqrMagnitude < threshold * threshold) return;
            Execute(dragged, data, BeginDragCall);
            data.dragging = true;
            // A press that became a drag is no click, whoever receives the drag.
            data.eligibleForClick = false;
        }
        if (data.pointerPress != null && data.pointerPress != dragged)
        {
            // The drag takes the pointer over: the pressed object is released without a click.
            Execute(data.pointerPress, data, UpCall);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        Execute(dragged, data, DragCall);
    }

    private void Release(PointerData data)
    {
        var target = data.hitObject;
        var pressed = data.pointerPress;
        if (pressed != null)
        {
            Execute(pressed, data, UpCall);
            var clickReceiver = target == null ? null : FindReceiver<IPointerClickReceiver>(target);
            if (data.eligibleForClick && clickReceiver == pressed) Execute(pressed, data, ClickCall);
        }
        if (data.pointerDrag != null && data.dragging && target != null) ExecuteHierarchy(target, data, DropCall);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging) Execute(data.pointerDrag, data, EndDragCall);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Hover(PointerData data, SceneObject? target)
    {
        var old = data.pointerEnter;
        if (target == old && (old == null || !old.destroyed)) return;
        if (target == null || old == null || old.destroyed)
        {
            ExitAll(data);
            if (target == null) return;
            old = null;
        }
        // The deepest object that holds both the old and the new one keeps the pointer: no exit, no enter.
        Transform? common = null;
        for (var t = old?.transform; t != null && common == null; t = t.parent)
            for (var n = target.transform; n != null; n = n.parent)
                if (n == t) { common = t; break; }
        if (old != null)
        {
            for (var t = old.transform; t != null && t != common; t = t.parent)
            {
                Execute(t.sceneObject, data, ExitCall);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = target;
        for (var t = target.transform; t != null && t != common; t = t.parent)
        {
            Execute(t.sceneObject, data, EnterCall);
            data.hovered.Add(t.sceneObject);
        }
    }

    private void ExitAll(PointerData data)
    {
        var hovered = data.hovered;
        for (int i = 0; i < hovered.Count; i++)
            if (!hovered[i].destroyed) Execute(hovered[i], data, ExitCall);
        hovered.Clear();
        data.pointerEnter = null;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled receiver of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
            if (HasReceiver<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    private static bool HasReceiver<T>(SceneObject o) where T : class
    {
        if (o.destroyed) return false;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && Receives(components[i])) return true;
        return false;
    }

    private static bool Receives(Component c) => !c.destroyed && (c is not ScriptComponent sc || sc.isActiveAndEnabled);

    private static SceneObject? ExecuteHierarchy<T>(SceneObject start, PointerData data, Action<T, PointerData> call) where T : class
    {
        var target = FindReceiver<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled receiver of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    private static bool Execute<T>(SceneObject target, PointerData data, Action<T, PointerData> call) where T : class
    {
        if (target.destroyed) return false;
        var components = target.components;
        bool any = false;
        // Receivers added by a receiver wait for the next notification.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not T receiver || !Receives(components[i])) continue;
            any = true;
            data.Reset();
            try { call(receiver, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }
}
