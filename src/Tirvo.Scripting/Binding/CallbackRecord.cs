namespace Tirvo.Scripting.Binding;

/// <summary>One delegate made from a script function, with the function reference it holds.</summary>
/// <remarks>The delegate is held weakly: once C# code lets go of it, the record can be swept and its reference released.</remarks>
internal sealed class CallbackRecord
{
    private WeakReference<Delegate>? _delegate;

    public CallbackRecord(IntPtr identity, Type type)
    {
        Identity = identity;
        Type = type;
    }

    public IntPtr Identity { get; }
    public Type Type { get; }
    public LuaFunction Function { get; set; } = null!;

    public void Hold(Delegate d) => _delegate = new WeakReference<Delegate>(d);

    public Delegate? Delegate => _delegate != null && _delegate.TryGetTarget(out var d) ? d : null;
}
