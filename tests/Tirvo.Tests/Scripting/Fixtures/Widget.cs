/*
 * The main object that scripts create and probe, with fields, properties, constructors, overloads,
 * events and callbacks. Methods return simple, predictable values so that a test can tell from the
 * result which member ran. The callback methods record or invoke the delegate they get, and the
 * static members keep their state across tests and environments.
 */
namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An exported class exercising every member kind scripts can reach.</summary>
public class Widget
{
    public Widget()
    {
    }

    public Widget(string name)
    {
        Name = name;
    }

    public Widget(string name, int count)
    {
        Name = name;
        Count = count;
    }

    public string Name { get; set; } = "";
    public int Count;
    public readonly double Ratio = 0.5;
    public Mood Mood { get; set; } = Mood.Calm;
    public object? Held;
    /// <summary>
    /// Withheld by name in TestExports, so it is public in C# but out of reach for scripts.
    /// </summary>
    public string Password => "hunter2";
    public int InvokedWithCallback { get; private set; }

    public static double Scale { get; set; } = 1;
    public static double Mix(double a, double b, string s) => (a + b) * s.Length;
    public static string Echo(string s) => s;

    public string Describe() => "widget " + Name;

    public string Pick(double x) => "number";
    public string Pick(string s) => "string";
    public string Pick(bool b) => "boolean";
    public string Pick(Widget w) => "widget";
    public string Pick(double a, double b) => "two numbers";
    public string Pick(string a, double b) => "string and number";

    /// <summary>
    /// Concatenates, so ('x') gives "x7" through the default.
    /// </summary>
    public string Optional(string a, int b = 7) => a + b;

    public bool TryHalve(int value, out int half, out string note)
    {
        // Integer division truncates toward zero: 7 gives 3 and -7 gives -3.
        half = value / 2;
        note = value % 2 == 0 ? "even" : "odd";
        return value % 2 == 0;
    }

    public void Double(ref int value) => value *= 2;

    public Widget Self() => this;

    /// <summary>
    /// Typed as object, so the signature says nothing about the unexported type inside.
    /// </summary>
    public object MakeOpaque() => new Secret();

    public void Fail(string message) => throw new InvalidOperationException(message);

    public event Action<string>? Changed;
    public static event Action<string>? Announced;

    public void RaiseChanged(string s) => Changed?.Invoke(s);
    public static void Announce(string s) => Announced?.Invoke(s);
    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public int ChangedHandlers => Changed?.GetInvocationList().Length ?? 0;

    /// <summary>A callback with a value-type parameter: refused unless an exact bridge exists.</summary>
    public void OnNumber(Action<int> handler)
    {
        // Counted before the handler runs, so the count shows that the method was entered even if
        // the handler throws.
        InvokedWithCallback++;
        handler(41);
    }

    /// <summary>A callback with a result: refused unless an exact bridge exists.</summary>
    public string Transform(Func<string, string> f, string s)
    {
        InvokedWithCallback++;
        return f(s);
    }

    public void OnPair(Action<string, Widget> handler) => handler("pair", this);

    /// <summary>
    /// Only counts the call; the handler is not invoked.
    /// </summary>
    public void OnFive(Action<string, string, string, string, string> handler) => InvokedWithCallback++;

    public void OnNothing(Action handler) => handler();
}
