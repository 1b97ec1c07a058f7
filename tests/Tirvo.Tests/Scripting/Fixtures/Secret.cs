namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>A type that is never exported: scripts may hold it but reach none of its members.</summary>
public class Secret
{
    public string Password = "open sesame";

    public override string ToString() => Password;
}
