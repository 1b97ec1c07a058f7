namespace Tirvo.Engine.Ui;

/// <summary>Told when the pointer moves onto the object or one of its children.</summary>
public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerData eventData);
}
