namespace Tirvo.Engine.Ui;

/// <summary>Told when the press that went down on the object is released, or taken over by a drag of another object.</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerData eventData);
}
