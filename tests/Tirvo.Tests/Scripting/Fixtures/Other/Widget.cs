namespace Tirvo.Tests.Scripting.Fixtures.Other;

/// <summary>A second type named Widget, to test simple-name clashes.</summary>
public class Widget
{
}
