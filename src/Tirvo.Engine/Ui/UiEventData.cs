// The common base of every UI notification record; pointer notifications carry PointerData.
namespace Tirvo.Engine.Ui;

/// <summary>The UI event system's base record of one notification.</summary>
public class UiEventData
{
    public UiEventData(UiEventSystem? eventSystem = null) => this.eventSystem = eventSystem;

    /// <summary>The event system that sent the notification; null for records made by hand.</summary>
    public UiEventSystem? eventSystem { get; }

    /// <summary>Set by a receiver that has dealt with the notification.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    /// <summary>Clears the used mark; the event system does this before each notification.</summary>
    public void Reset() => used = false;
}
