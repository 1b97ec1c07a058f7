// The pointer event router: an event-trigger component whose nine pointer handlers (enter, exit,
// drag step, drop, down, up, click, beginning and end of a drag) raise one of three events each,
// chosen by the pointer's button number: 0 the Pointer* event, 1 the Right* event, 2 the Middle*
// event, any other number none. Those nine kinds never reach the base's trigger entries; the
// other eight kinds (scroll, initialize-potential-drag, selection and navigation) keep the base's
// entry dispatch. The 27 events share one table of callbacks and one routing method. Subscribing
// and unsubscribing are safe from any thread: each is a compare-and-exchange loop on the event's
// slot; a handler reads its slot once, so a change during a dispatch applies from the next
// notification. Depends on Engine.Ui and the engine log.
using System.Runtime.CompilerServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.Interaction;

/// <summary>Turns one object's pointer notifications into 27 events, one per notification and pointer button.</summary>
public class PointerTrigger : UiEventTrigger
{
    // One slot per notification and button: a notification's first slot plus the button number.
    private const int Down = 0, Up = 3, Click = 6, Enter = 9, Exit = 12, BeginDrag = 15, Drag = 18, EndDrag = 21, Drop = 24;
    private const int Left = 0, Right = 1, Middle = 2, ButtonCount = 3;

    private readonly PointerCallback?[] _callbacks = new PointerCallback?[Drop + ButtonCount];

    // Trace flag: nothing sets it; it stays false in the runtime.
    private bool _isLogEnabled = false;

    public event PointerCallback? PointerDown { add => Subscribe(Down + Left, value); remove => Unsubscribe(Down + Left, value); }
    public event PointerCallback? RightDown { add => Subscribe(Down + Right, value); remove => Unsubscribe(Down + Right, value); }
    public event PointerCallback? MiddleDown { add => Subscribe(Down + Middle, value); remove => Unsubscribe(Down + Middle, value); }

    public event PointerCallback? PointerUp { add => Subscribe(Up + Left, value); remove => Unsubscribe(Up + Left, value); }
    public event PointerCallback? RightUp { add => Subscribe(Up + Right, value); remove => Unsubscribe(Up + Right, value); }
    public event PointerCallback? MiddleUp { add => Subscribe(Up + Middle, value); remove => Unsubscribe(Up + Middle, value); }

    public event PointerCallback? PointerClick { add => Subscribe(Click + Left, value); remove => Unsubscribe(Click + Left, value); }
    public event PointerCallback? RightClick { add => Subscribe(Click + Right, value); remove => Unsubscribe(Click + Right, value); }
    public event PointerCallback? MiddleClick { add => Subscribe(Click + Middle, value); remove => Unsubscribe(Click + Middle, value); }

    public event PointerCallback? PointerEnter { add => Subscribe(Enter + Left, value); remove => Unsubscribe(Enter + Left, value); }
    public event PointerCallback? RightEnter { add => Subscribe(Enter + Right, value); remove => Unsubscribe(Enter + Right, value); }
    public event PointerCallback? MiddleEnter { add => Subscribe(Enter + Middle, value); remove => Unsubscribe(Enter + Middle, value); }

    public event PointerCallback? PointerExit { add => Subscribe(Exit + Left, value); remove => Unsubscribe(Exit + Left, value); }
    public event PointerCallback? RightExit { add => Subscribe(Exit + Right, value); remove => Unsubscribe(Exit + Right, value); }
    public event PointerCallback? MiddleExit { add => Subscribe(Exit + Middle, value); remove => Unsubscribe(Exit + Middle, value); }

    public event PointerCallback? PointerBeginDrag { add => Subscribe(BeginDrag + Left, value); remove => Unsubscribe(BeginDrag + Left, value); }
    public event PointerCallback? RightBeginDrag { add => Subscribe(BeginDrag + Right, value); remove => Unsubscribe(BeginDrag + Right, value); }
    public event PointerCallback? MiddleBeginDrag { add => Subscribe(BeginDrag + Middle, value); remove => Unsubscribe(BeginDrag + Middle, value); }

    public event PointerCallback? PointerDrag { add => Subscribe(Drag + Left, value); remove => Unsubscribe(Drag + Left, value); }
    public event PointerCallback? RightDrag { add => Subscribe(Drag + Right, value); remove => Unsubscribe(Drag + Right, value); }
    public event PointerCallback? MiddleDrag { add => Subscribe(Drag + Middle, value); remove => Unsubscribe(Drag + Middle, value); }

    public event PointerCallback? PointerEndDrag { add => Subscribe(EndDrag + Left, value); remove => Unsubscribe(EndDrag + Left, value); }
    public event PointerCallback? RightEndDrag { add => Subscribe(EndDrag + Right, value); remove => Unsubscribe(EndDrag + Right, value); }
    public event PointerCallback? MiddleEndDrag { add => Subscribe(EndDrag + Middle, value); remove => Unsubscribe(EndDrag + Middle, value); }

    public event PointerCallback? PointerDrop { add => Subscribe(Drop + Left, value); remove => Unsubscribe(Drop + Left, value); }
    public event PointerCallback? RightDrop { add => Subscribe(Drop + Right, value); remove => Unsubscribe(Drop + Right, value); }
    public event PointerCallback? MiddleDrop { add => Subscribe(Drop + Middle, value); remove => Unsubscribe(Drop + Middle, value); }

    public override void OnPointerEnter(PointerData eventData) => Route(Enter, eventData);

    public override void OnPointerExit(PointerData eventData) => Route(Exit, eventData);

    public override void OnDrag(PointerData eventData) => Route(Drag, eventData);

    public override void OnDrop(PointerData eventData) => Route(Drop, eventData);

    public override void OnPointerDown(PointerData eventData) => Route(Down, eventData);

    public override void OnPointerUp(PointerData eventData) => Route(Up, eventData);

    public override void OnPointerClick(PointerData eventData) => Route(Click, eventData);

    public override void OnBeginDrag(PointerData eventData) => Route(BeginDrag, eventData);

    public override void OnEndDrag(PointerData eventData) => Route(EndDrag, eventData);

    /// <summary>Drops every subscriber of all 27 events, with plain writes; main thread only.</summary>
    public void Clear() => Array.Clear(_callbacks);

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

    // Reads the slot once, so a subscription changing during the dispatch applies from the next one.
    private void Route(int notification, PointerData eventData, [CallerMemberName] string handler = "")
    {
        if (_isLogEnabled) Log.Info("==============================>" + handler);
        int button = eventData.button;
        if (button is < Left or > Middle) return;
        Volatile.Read(ref _callbacks[notification + button])?.Invoke(eventData);
    }

    private void Subscribe(int slot, PointerCallback? value) => Change(slot, value, remove: false);

    private void Unsubscribe(int slot, PointerCallback? value) => Change(slot, value, remove: true);

    private void Change(int slot, PointerCallback? value, bool remove)
    {
        ref var field = ref _callbacks[slot];
        var old = Volatile.Read(ref field);
        while (true)
        {
            var next = (PointerCallback?)(remove ? Delegate.Remove(old, value) : Delegate.Combine(old, value));
            var seen = Interlocked.CompareExchange(ref field, next, old);
            if (ReferenceEquals(seen, old)) return;
            old = seen;
        }
    }
}
