// A component that receives every pointer notification and writes "object:Notification" lines
// into a list that several recorders share.
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;

namespace Tirvo.Tests.Ui;

/// <summary>
/// Only filters what is written, not what is received. To the event system a recorder limited to
/// Down is still a receiver of drags and the wheel, and so keeps them from its parents.
/// </summary>
public sealed class Recorder : ScriptComponent,
    IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver, IPotentialDragReceiver
{
    /// <summary>
    /// A recorder starts with a list of its own; sharing begins when the same list is assigned to
    /// several.
    /// </summary>
    public List<string> Log { get; set; } = new();

    /// <summary>When set, only notifications of these names are written.</summary>
    public HashSet<string>? Only { get; set; }

    /// <summary>
    /// Gains one entry for each line this recorder writes. When Log is shared, the indexes of the
    /// two lists do not match.
    /// </summary>
    public List<PointerData> Data { get; } = new();

    public void OnPointerDown(PointerData e) => Write("Down", e);
    public void OnPointerUp(PointerData e) => Write("Up", e);
    public void OnPointerClick(PointerData e) => Write("Click", e);
    public void OnPointerEnter(PointerData e) => Write("Enter", e);
    public void OnPointerExit(PointerData e) => Write("Exit", e);
    public void OnBeginDrag(PointerData e) => Write("BeginDrag", e);
    public void OnDrag(PointerData e) => Write("Drag", e);
    public void OnEndDrag(PointerData e) => Write("EndDrag", e);
    public void OnDrop(PointerData e) => Write("Drop", e);
    public void OnScroll(PointerData e) => Write("Scroll", e);
    public void OnInitializePotentialDrag(PointerData e) => Write("PotentialDrag", e);

    private void Write(string what, PointerData e)
    {
        // A filtered notification leaves both lists untouched, so Data[^1] belongs to the last
        // kind let through.
        if (Only != null && !Only.Contains(what)) return;
        Log.Add($"{name}:{what}");
        Data.Add(e);
    }
}
