namespace Tirvo.Engine.Interop;

/// <summary>A host-side Java object whose methods the bridge calls with string arguments.</summary>
public interface IJavaObject
{
    /// <summary>Calls a method; unknown methods throw.</summary>
    object? Call(string methodName, string?[] args);
}
