using System.Reflection;

namespace Tirvo.Scripting.Binding;

/// <summary>Per type, the packed push and read when <typeparamref name="T"/> is a packable value type; generic code with no struct constraint calls these.</summary>
internal static class TypedValue<T>
{
    public static readonly Action<LuaEnv, IntPtr, T>? PushPacked = Make<Action<LuaEnv, IntPtr, T>>(nameof(Packed<int>.Push));
    public static readonly Func<LuaEnv, IntPtr, int, T>? ReadPacked = Make<Func<LuaEnv, IntPtr, int, T>>(nameof(Packed<int>.Read));

    private static TDelegate? Make<TDelegate>(string name) where TDelegate : Delegate =>
        PackedValues.For(typeof(T)) is null ? null : PackedValues.Method(typeof(T), name).CreateDelegate<TDelegate>();
}
