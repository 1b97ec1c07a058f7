namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>Lets a test run C# code from inside a script call (to probe what is allowed mid-call).</summary>
public static class Hook
{
    public static Action? Action;

    public static void Run() => Action?.Invoke();
}
