namespace Tirvo.Engine.Ui;

/// <summary>Told when the press of a drag of the object is released.</summary>
public interface IEndDragReceiver
{
    void OnEndDrag(PointerData eventData);
}
