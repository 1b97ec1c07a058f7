namespace Tirvo.Engine.Ui;

/// <summary>Told when the wheel turns while the pointer is over the object.</summary>
public interface IScrollReceiver
{
    void OnScroll(PointerData eventData);
}
