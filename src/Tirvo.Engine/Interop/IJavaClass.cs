namespace Tirvo.Engine.Interop;

/// <summary>The host-side implementation of one Java class, as the Java bridge stand-in reaches it.</summary>
public interface IJavaClass
{
    /// <summary>The value of a static field: a bool, a string, an <see cref="IJavaObject"/> or null. Unknown fields throw.</summary>
    object? GetStaticField(string fieldName);

    /// <summary>Calls a static method with string arguments; unknown methods throw.</summary>
    object? CallStatic(string methodName, string?[] args) =>
        throw new MissingMethodException($"static method {methodName} not found");
}
