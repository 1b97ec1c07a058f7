namespace Tirvo.Engine.Ui;

/// <summary>One entry of an event trigger: a notification kind and the callbacks it runs.</summary>
public sealed class UiTriggerEntry
{
    public UiEventKind eventID { get; set; }

    public UiTriggerEvent callback { get; set; } = new();
}
