// A UI element's press, release and drag notifications as five subscribable events. Each event
// object is made at its first add (or assigned by a caller), so a fresh component has none; a
// notification without an event object does nothing. Destroying the component empties every event
// object, so a subscriber that kept one sees it empty. Exceptions from callbacks are not caught
// here: the UI event system logs them as exception entries. Depends on Engine.Ui.
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.Interaction;

/// <summary>Raises begin-drag, drag, end-drag, press and release events for the UI element it is on.</summary>
public class UIDragListener : ScriptComponent,
    IDragReceiver, IEndDragReceiver, IBeginDragReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    public DragEvent? onBeginDrag { get; set; }

    public DragEvent? onDrag { get; set; }

    public DragEvent? onEndDrag { get; set; }

    public DragEvent? onPointerDown { get; set; }

    public DragEvent? onPointerUp { get; set; }

    public virtual void OnDrag(PointerData eventData) => onDrag?.Invoke(eventData);

    public virtual void OnEndDrag(PointerData eventData) => onEndDrag?.Invoke(eventData);

    public virtual void OnBeginDrag(PointerData eventData) => onBeginDrag?.Invoke(eventData);

    public virtual void OnPointerDown(PointerData eventData) => onPointerDown?.Invoke(eventData);

    public virtual void OnPointerUp(PointerData eventData) => onPointerUp?.Invoke(eventData);

    public void AddListenerBeginDrag(Action<PointerData> action) => (onBeginDrag ??= new DragEvent()).AddListener(action);

    public void AddListenerDrag(Action<PointerData> action) => (onDrag ??= new DragEvent()).AddListener(action);

    public void AddListenerEndDrag(Action<PointerData> action) => (onEndDrag ??= new DragEvent()).AddListener(action);

    public void AddListenerPointerDown(Action<PointerData> action) => (onPointerDown ??= new DragEvent()).AddListener(action);

    public void AddListenerPointerUp(Action<PointerData> action) => (onPointerUp ??= new DragEvent()).AddListener(action);

    /// <summary>Empties each event that exists, keeping the event objects; events never added to stay null.</summary>
    public void RemoveAllListeners()
    {
        onBeginDrag?.RemoveAllListeners();
        onDrag?.RemoveAllListeners();
        onEndDrag?.RemoveAllListeners();
        onPointerDown?.RemoveAllListeners();
        onPointerUp?.RemoveAllListeners();
    }

    protected override void OnDestroy() => RemoveAllListeners();

    /// <summary>The event type of the five drag-listener events: callbacks of the pointer record.</summary>
    public class DragEvent : TypedEvent<PointerData>
    {
        public DragEvent() : base() { }
    }
}
