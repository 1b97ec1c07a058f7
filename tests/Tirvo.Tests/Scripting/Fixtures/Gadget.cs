namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An exported subclass: its own members plus those of the exported base.</summary>
public class Gadget : Widget
{
    public string Extra => "extra";

    public new string Describe() => "gadget " + Name;
}
