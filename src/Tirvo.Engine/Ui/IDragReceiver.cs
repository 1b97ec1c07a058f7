namespace Tirvo.Engine.Ui;

/// <summary>Told at each pointer move of a drag of the object.</summary>
public interface IDragReceiver
{
    void OnDrag(PointerData eventData);
}
