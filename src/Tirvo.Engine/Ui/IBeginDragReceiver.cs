namespace Tirvo.Engine.Ui;

/// <summary>Told when a press on the object has moved past the drag threshold.</summary>
public interface IBeginDragReceiver
{
    void OnBeginDrag(PointerData eventData);
}
