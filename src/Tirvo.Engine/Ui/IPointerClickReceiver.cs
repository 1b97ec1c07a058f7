namespace Tirvo.Engine.Ui;

/// <summary>Told when a press goes down and comes up on the object without a drag in between.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerData eventData);
}
