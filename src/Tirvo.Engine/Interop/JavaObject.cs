namespace Tirvo.Engine.Interop;

/// <summary>A host Java object reached through the bridge; methods take string arguments.</summary>
public sealed class JavaObject
{
    internal JavaObject(IJavaObject impl) => Target = impl;

    /// <summary>The host-side object (tests use it to tell delegates apart).</summary>
    public IJavaObject Target { get; }

    public object? Call(string methodName, params string?[] args) =>
        JavaBridge.Wrap(JavaBridge.Guard(() => Target.Call(methodName, args), methodName));
}
