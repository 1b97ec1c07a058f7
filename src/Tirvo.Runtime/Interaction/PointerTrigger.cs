// The pointer event router: an event-trigger component whose nine pointer handlers (enter, exit,
// drag step, drop, down, up, click, beginning and end of a drag) raise one of three events each,
// chosen by the pointer's button number: 0 the Pointer* event, 1 the Right* event, 2 the Middle*
// event, any other number none. Those nine kinds never reach the base's trigger entries; the
// other eight kinds (scroll, initialize-potential-drag, selection and navigation) keep the base's
// entry dispatch. Subscribing and unsubscribing are safe from any thread: each is a
// compare-and-exchange loop on the event's field; a handler reads its field once, so a change
// during a dispatch applies from the next notification. Depends on Engine.Ui and the engine log.
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.Interaction;

/// <summary>Turns one object's pointer notifications into 27 events, one per notification and pointer button.</summary>
public class PointerTrigger : UiEventTrigger
{
    private PointerCallback? _pointerDown;
    private PointerCallback? _rightDown;
    private PointerCallback? _middleDown;
    private PointerCallback? _pointerUp;
    private PointerCallback? _rightUp;
    private PointerCallback? _middleUp;
    private PointerCallback? _pointerClick;
    private PointerCallback? _rightClick;
    private PointerCallback? _middleClick;
    private PointerCallback? _pointerEnter;
    private PointerCallback? _rightEnter;
    private PointerCallback? _middleEnter;
    private PointerCallback? _pointerExit;
    private PointerCallback? _rightExit;
    private PointerCallback? _middleExit;
    private PointerCallback? _pointerBeginDrag;
    private PointerCallback? _rightBeginDrag;
    private PointerCallback? _middleBeginDrag;
    private PointerCallback? _pointerDrag;
    private PointerCallback? _rightDrag;
    private PointerCallback? _middleDrag;
    private PointerCallback? _pointerEndDrag;
    private PointerCallback? _rightEndDrag;
    private PointerCallback? _middleEndDrag;
    private PointerCallback? _pointerDrop;
    private PointerCallback? _rightDrop;
    private PointerCallback? _middleDrop;

    // Trace flag: nothing sets it; it stays false in the runtime.
    private bool _isLogEnabled = false;

    public event PointerCallback? PointerDown
    {
        add => Combine(ref _pointerDown, value);
        remove => Remove(ref _pointerDown, value);
    }

    public event PointerCallback? RightDown
    {
        add => Combine(ref _rightDown, value);
        remove => Remove(ref _rightDown, value);
    }

    public event PointerCallback? MiddleDown
    {
        add => Combine(ref _middleDown, value);
        remove => Remove(ref _middleDown, value);
    }

    public event PointerCallback? PointerUp
    {
        add => Combine(ref _pointerUp, value);
        remove => Remove(ref _pointerUp, value);
    }

    public event PointerCallback? RightUp
    {
        add => Combine(ref _rightUp, value);
        remove => Remove(ref _rightUp, value);
    }

    public event PointerCallback? MiddleUp
    {
        add => Combine(ref _middleUp, value);
        remove => Remove(ref _middleUp, value);
    }

    public event PointerCallback? PointerClick
    {
        add => Combine(ref _pointerClick, value);
        remove => Remove(ref _pointerClick, value);
    }

    public event PointerCallback? RightClick
    {
        add => Combine(ref _rightClick, value);
        remove => Remove(ref _rightClick, value);
    }

    public event PointerCallback? MiddleClick
    {
        add => Combine(ref _middleClick, value);
        remove => Remove(ref _middleClick, value);
    }

    public event PointerCallback? PointerEnter
    {
        add => Combine(ref _pointerEnter, value);
        remove => Remove(ref _pointerEnter, value);
    }

    public event PointerCallback? RightEnter
    {
        add => Combine(ref _rightEnter, value);
        remove => Remove(ref _rightEnter, value);
    }

    public event PointerCallback? MiddleEnter
    {
        add => Combine(ref _middleEnter, value);
        remove => Remove(ref _middleEnter, value);
    }

    public event PointerCallback? PointerExit
    {
        add => Combine(ref _pointerExit, value);
        remove => Remove(ref _pointerExit, value);
    }

    public event PointerCallback? RightExit
    {
        add => Combine(ref _rightExit, value);
        remove => Remove(ref _rightExit, value);
    }

    public event PointerCallback? MiddleExit
    {
        add => Combine(ref _middleExit, value);
        remove => Remove(ref _middleExit, value);
    }

    public event PointerCallback? PointerBeginDrag
    {
        add => Combine(ref _pointerBeginDrag, value);
        remove => Remove(ref _pointerBeginDrag, value);
    }

    public event PointerCallback? RightBeginDrag
    {
        add => Combine(ref _rightBeginDrag, value);
        remove => Remove(ref _rightBeginDrag, value);
    }

    public event PointerCallback? MiddleBeginDrag
    {
        add => Combine(ref _middleBeginDrag, value);
        remove => Remove(ref _middleBeginDrag, value);
    }

    public event PointerCallback? PointerDrag
    {
        add => Combine(ref _pointerDrag, value);
        remove => Remove(ref _pointerDrag, value);
    }

    public event PointerCallback? RightDrag
    {
        add => Combine(ref _rightDrag, value);
        remove => Remove(ref _rightDrag, value);
    }

    public event PointerCallback? MiddleDrag
    {
        add => Combine(ref _middleDrag, value);
        remove => Remove(ref _middleDrag, value);
    }

    public event PointerCallback? PointerEndDrag
    {
        add => Combine(ref _pointerEndDrag, value);
        remove => Remove(ref _pointerEndDrag, value);
    }

    public event PointerCallback? RightEndDrag
    {
        add => Combine(ref _rightEndDrag, value);
        remove => Remove(ref _rightEndDrag, value);
    }

    public event PointerCallback? MiddleEndDrag
    {
        add => Combine(ref _middleEndDrag, value);
        remove => Remove(ref _middleEndDrag, value);
    }

    public event PointerCallback? PointerDrop
    {
        add => Combine(ref _pointerDrop, value);
        remove => Remove(ref _pointerDrop, value);
    }

    public event PointerCallback? RightDrop
    {
        add => Combine(ref _rightDrop, value);
        remove => Remove(ref _rightDrop, value);
    }

    public event PointerCallback? MiddleDrop
    {
        add => Combine(ref _middleDrop, value);
        remove => Remove(ref _middleDrop, value);
    }

    public override void OnPointerEnter(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnPointerEnter");
        var selected = eventData.button switch { 2 => _middleEnter, 1 => _rightEnter, 0 => _pointerEnter, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnPointerExit(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnPointerExit");
        var selected = eventData.button switch { 2 => _middleExit, 1 => _rightExit, 0 => _pointerExit, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnDrag(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnDrag");
        var selected = eventData.button switch { 2 => _middleDrag, 1 => _rightDrag, 0 => _pointerDrag, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnDrop(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnDrop");
        var selected = eventData.button switch { 2 => _middleDrop, 1 => _rightDrop, 0 => _pointerDrop, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnPointerDown(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnPointerDown");
        var selected = eventData.button switch { 2 => _middleDown, 1 => _rightDown, 0 => _pointerDown, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnPointerUp(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnPointerUp");
        var selected = eventData.button switch { 2 => _middleUp, 1 => _rightUp, 0 => _pointerUp, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnPointerClick(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnPointerClick");
        var selected = eventData.button switch { 2 => _middleClick, 1 => _rightClick, 0 => _pointerClick, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnBeginDrag(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnBeginDrag");
        var selected = eventData.button switch { 2 => _middleBeginDrag, 1 => _rightBeginDrag, 0 => _pointerBeginDrag, _ => null };
        selected?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerData eventData)
    {
        if (_isLogEnabled) Log.Info("==============================>OnEndDrag");
        var selected = eventData.button switch { 2 => _middleEndDrag, 1 => _rightEndDrag, 0 => _pointerEndDrag, _ => null };
        selected?.Invoke(eventData);
    }

    /// <summary>Drops every subscriber of all 27 events, with plain writes; main thread only.</summary>
    public void Clear()
    {
        _pointerDown = null;
        _rightDown = null;
        _middleDown = null;
        _pointerUp = null;
        _rightUp = null;
        _middleUp = null;
        _pointerClick = null;
        _rightClick = null;
        _middleClick = null;
        _pointerEnter = null;
        _rightEnter = null;
        _middleEnter = null;
        _pointerExit = null;
        _rightExit = null;
        _middleExit = null;
        _pointerBeginDrag = null;
        _rightBeginDrag = null;
        _middleBeginDrag = null;
        _pointerDrag = null;
        _rightDrag = null;
        _middleDrag = null;
        _pointerEndDrag = null;
        _rightEndDrag = null;
        _middleEndDrag = null;
        _pointerDrop = null;
        _rightDrop = null;
        _middleDrop = null;
    }

    /// <summary>The <see cref="PointerTrigger"/> of <paramref name="go"/>, added when it has none.</summary>
    public static PointerTrigger Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<PointerTrigger>() == null) go.AddComponent<PointerTrigger>();
        return go.GetComponent<PointerTrigger>()!;
    }

    /// <summary>Appends an entry of <paramref name="kind"/> running <paramref name="action"/> to the object's event-trigger component (any kind of it, a <see cref="PointerTrigger"/> included), adding a plain one when it has none.</summary>
    public static void AddEventListener(SceneObject go, UiEventKind kind, Action<UiEventData> action)
    {
        ArgumentNullException.ThrowIfNull(go);
        var trigger = go.GetComponent<UiEventTrigger>() ?? go.AddComponent<UiEventTrigger>();
        var entry = new UiTriggerEntry { eventID = kind, callback = new UiTriggerEvent() };
        entry.callback.AddListener(action);
        (trigger.triggers ??= new List<UiTriggerEntry>()).Add(entry);
    }

    protected override void OnDestroy() => Clear();

    private static void Combine(ref PointerCallback? field, PointerCallback? value)
    {
        var old = Volatile.Read(ref field);
        while (true)
        {
            var next = (PointerCallback?)Delegate.Combine(old, value);
            var seen = Interlocked.CompareExchange(ref field, next, old);
            if (ReferenceEquals(seen, old)) return;
            old = seen;
        }
    }

    private static void Remove(ref PointerCallback? field, PointerCallback? value)
    {
        var old = Volatile.Read(ref field);
        while (true)
        {
            var next = (PointerCallback?)Delegate.Remove(old, value);
            var seen = Interlocked.CompareExchange(ref field, next, old);
            if (ReferenceEquals(seen, old)) return;
            old = seen;
        }
    }
}
