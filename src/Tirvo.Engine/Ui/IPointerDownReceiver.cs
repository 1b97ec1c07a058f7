namespace Tirvo.Engine.Ui;

/// <summary>Told when a pointer button goes down on the object (or on a child that does not take it).</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerData eventData);
}
