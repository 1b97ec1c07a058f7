namespace Tirvo.Scripting.Binding;

/// <summary>One delegate made from a script function, with the function reference it holds.</summary>
internal sealed class CallbackRecord
{
    public CallbackRecord(IntPtr identity, Type type)
    {
        Identity = identity;
        Type = type;
    }

    public IntPtr Identity { get; }
    public Type Type { get; }
    public LuaFunction Function { get; set; } = null!;
    public Delegate Delegate { get; set; } = null!;
}
