namespace Tirvo.Engine.Ui;

/// <summary>Told when the pointer leaves the object and all of its children.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerData eventData);
}
