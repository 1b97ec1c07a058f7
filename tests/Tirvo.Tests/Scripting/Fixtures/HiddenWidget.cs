namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>A subclass that is not exported: scripts see it through its exported base.</summary>
public class HiddenWidget : Widget
{
    public string NotVisible => "hidden";
}
