// The Java bridge stand-in: the host application's classes are registered here by their Java
// name (the desktop host registers its delegate class; tests register recording fakes). The
// runtime opens a class handle, reads static fields and calls methods with string arguments.
// Anything the host side throws reaches the caller as a JavaException, as a Java-side failure would.
using System.Collections.Concurrent;

namespace Tirvo.Engine.Interop;

/// <summary>Registry of host classes by Java name, and the entry to open handles on them.</summary>
public static class JavaBridge
{
    private static readonly ConcurrentDictionary<string, IJavaClass> Classes = new();
    private static int s_openHandles;

    public static void RegisterClass(string javaName, IJavaClass implementation) => Classes[javaName] = implementation;

    public static void UnregisterClass(string javaName) => Classes.TryRemove(javaName, out _);

    /// <summary>Handles opened and not yet released (leak checks in tests).</summary>
    public static int OpenHandleCount => Volatile.Read(ref s_openHandles);

    /// <summary>Opens a class handle; a class that is not registered fails as a Java-side ClassNotFound.</summary>
    public static JavaClass OpenClass(string javaName)
    {
        if (!Classes.TryGetValue(javaName, out var impl))
            throw new JavaException($"java.lang.ClassNotFoundException: {javaName}");
        Interlocked.Increment(ref s_openHandles);
        return new JavaClass(javaName, impl);
    }

    internal static void Released() => Interlocked.Decrement(ref s_openHandles);

    internal static object? Wrap(object? value) => value is IJavaObject o ? new JavaObject(o) : value;

    internal static T Guard<T>(Func<T> call, string what)
    {
        try { return call(); }
        catch (JavaException) { throw; }
        catch (Exception ex) { throw new JavaException($"{what}: {ex.GetType().Name}: {ex.Message}", ex); }
    }
}
