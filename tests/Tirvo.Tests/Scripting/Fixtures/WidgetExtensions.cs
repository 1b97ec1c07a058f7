namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>Exported extension methods, callable from scripts as instance methods of Widget.</summary>
public static class WidgetExtensions
{
    public static string Shout(this Widget w, string suffix) => w.Name.ToUpperInvariant() + suffix;
}
