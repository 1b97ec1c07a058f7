using Tirvo.Engine.Core;

namespace Tirvo.Engine.Ui;

/// <summary>The callbacks of one event-trigger entry; each gets the notification's record.</summary>
public sealed class UiTriggerEvent : TypedEvent<UiEventData>
{
}
