namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>A type with overloads, some of which the withholding tests hide one at a time.</summary>
public class Dial
{
    public Dial() { }

    public Dial(string label) => Label = label;

    public string Label { get; set; } = "";

    public string Set(double value) => "number " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Set(string value) => "text " + value;

    public string Set(string value, bool loud) => loud ? "TEXT " + value : "text " + value;

    public static string Reset() => "reset";
}
