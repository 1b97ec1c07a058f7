namespace Tirvo.Scripting.Binding;

/// <summary>Moves one packed value type between its userdata and the general (boxed) paths.</summary>
internal abstract class PackedCodec
{
    protected PackedCodec(int id, Type type)
    {
        Id = id;
        Type = type;
    }

    public int Id { get; }
    public Type Type { get; }

    /// <summary>Pushes a boxed value as a packed userdata; false when this environment has no metatable for the type.</summary>
    public abstract bool PushBoxed(LuaEnv env, IntPtr L, object value);

    /// <summary>The packed value at idx, boxed; null when idx holds something else.</summary>
    public abstract object? ReadBoxed(IntPtr L, int idx);
}

/// <summary>The codec of one packed type.</summary>
internal sealed class PackedCodec<T> : PackedCodec where T : struct
{
    public PackedCodec(int id) : base(id, typeof(T))
    {
    }

    public override bool PushBoxed(LuaEnv env, IntPtr L, object value) => Packed<T>.TryPush(env, L, (T)value);

    public override unsafe object? ReadBoxed(IntPtr L, int idx)
    {
        byte* p = PackedValues.PayloadAt(L, idx, Id);
        return p == null ? null : System.Runtime.CompilerServices.Unsafe.ReadUnaligned<T>(p);
    }
}
