// The event-trigger component: a list of entries, each a notification kind with callbacks. Each of
// its seventeen handlers calls, in list order, the callbacks of every entry of its kind. The UI
// event system reaches the eleven pointer kinds through the receiver interfaces; the selection and
// navigation kinds (select, deselect, move, update-selected, submit, cancel) are handlers that
// callers invoke themselves, as this event system has no keyboard navigation. Every handler is
// virtual so a derived component can route a kind its own way.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Ui;

/// <summary>Runs callbacks listed per notification kind when the UI event system notifies its object.</summary>
public class UiEventTrigger : ScriptComponent,
    IPointerEnterReceiver, IPointerExitReceiver, IDragReceiver, IDropReceiver, IPointerDownReceiver,
    IPointerUpReceiver, IPointerClickReceiver, IScrollReceiver, IPotentialDragReceiver,
    IBeginDragReceiver, IEndDragReceiver
{
    /// <summary>The entries, in the order they run; null means none.</summary>
    public List<UiTriggerEntry>? triggers { get; set; } = new();

    public virtual void OnPointerEnter(PointerData eventData) => Run(UiEventKind.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerData eventData) => Run(UiEventKind.PointerExit, eventData);

    public virtual void OnDrag(PointerData eventData) => Run(UiEventKind.Drag, eventData);

    public virtual void OnDrop(PointerData eventData) => Run(UiEventKind.Drop, eventData);

    public virtual void OnPointerDown(PointerData eventData) => Run(UiEventKind.PointerDown, eventData);

    public virtual void OnPointerUp(PointerData eventData) => Run(UiEventKind.PointerUp, eventData);

    public virtual void OnPointerClick(PointerData eventData) => Run(UiEventKind.PointerClick, eventData);

    public virtual void OnSelect(UiEventData eventData) => Run(UiEventKind.Select, eventData);

    public virtual void OnDeselect(UiEventData eventData) => Run(UiEventKind.Deselect, eventData);

    public virtual void OnScroll(PointerData eventData) => Run(UiEventKind.Scroll, eventData);

    public virtual void OnMove(UiEventData eventData) => Run(UiEventKind.Move, eventData);

    public virtual void OnUpdateSelected(UiEventData eventData) => Run(UiEventKind.UpdateSelected, eventData);

    public virtual void OnInitializePotentialDrag(PointerData eventData) => Run(UiEventKind.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerData eventData) => Run(UiEventKind.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerData eventData) => Run(UiEventKind.EndDrag, eventData);

    public virtual void OnSubmit(UiEventData eventData) => Run(UiEventKind.Submit, eventData);

    public virtual void OnCancel(UiEventData eventData) => Run(UiEventKind.Cancel, eventData);

    private void Run(UiEventKind kind, UiEventData eventData)
    {
        var list = triggers;
        if (list == null) return;
        // Entries appended by a callback wait for the next notification.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var entry = list[i];
            if (entry != null && entry.eventID == kind) entry.callback?.Invoke(eventData);
        }
    }
}
