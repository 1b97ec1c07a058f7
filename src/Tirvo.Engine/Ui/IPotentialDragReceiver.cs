namespace Tirvo.Engine.Ui;

/// <summary>Told when a press lands on an object that can be dragged, before any drag begins.</summary>
public interface IPotentialDragReceiver
{
    void OnInitializePotentialDrag(PointerData eventData);
}
