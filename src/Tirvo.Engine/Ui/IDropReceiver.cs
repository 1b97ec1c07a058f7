namespace Tirvo.Engine.Ui;

/// <summary>Told when a drag is released over the object.</summary>
public interface IDropReceiver
{
    void OnDrop(PointerData eventData);
}
