namespace Tirvo.Engine.Interop;

/// <summary>An open handle on a host Java class; release it with Dispose.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly IJavaClass _impl;
    private bool _released;

    internal JavaClass(string name, IJavaClass impl)
    {
        Name = name;
        _impl = impl;
    }

    public string Name { get; }

    /// <summary>Reads a static field as T; a null object field gives null.</summary>
    public T? GetStatic<T>(string fieldName)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        var raw = JavaBridge.Wrap(JavaBridge.Guard(() => _impl.GetStaticField(fieldName), $"{Name}.{fieldName}"));
        if (raw is null) return default;
        if (raw is T t) return t;
        throw new JavaException($"java.lang.ClassCastException: field {Name}.{fieldName} holds {raw.GetType().Name}, not {typeof(T).Name}");
    }

    public object? CallStatic(string methodName, params string?[] args)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        return JavaBridge.Wrap(JavaBridge.Guard(() => _impl.CallStatic(methodName, args), $"{Name}.{methodName}"));
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        JavaBridge.Released();
    }
}
