namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>A static member taking a bridged interface.</summary>
public static class GreeterUser
{
    public static void Use(IGreeter greeter) => greeter.Init("used");
}
