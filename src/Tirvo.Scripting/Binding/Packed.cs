// The typed reads and pushes of one packed value type; compiled accessors call these directly, so a
// Vector3 read copies twelve bytes into a new userdata and allocates nothing on the managed heap.
using System.Runtime.CompilerServices;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>Typed access to the packed userdata of <typeparamref name="T"/>.</summary>
internal static unsafe class Packed<T> where T : struct
{
    public static readonly int Id = PackedValues.For(typeof(T))!.Id;

    public static void Push(LuaEnv env, IntPtr L, T value)
    {
        if (!TryPush(env, L, value))
            env.PushBoxedObject(L, value);
    }

    public static bool TryPush(LuaEnv env, IntPtr L, T value)
    {
        int meta = env.PackedMetatable(Id, typeof(T));
        if (meta == 0)
            return false;
        byte* p = PackedValues.NewUserData(L, Id, Unsafe.SizeOf<T>());
        Unsafe.WriteUnaligned(p, value);
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        return true;
    }

    public static T Read(LuaEnv env, IntPtr L, int idx)
    {
        byte* p = PackedValues.PayloadAt(L, idx, Id);
        if (p != null)
            return Unsafe.ReadUnaligned<T>(p);
        // An environment that does not export the type holds its values boxed, as opaque objects.
        long h = LuaMarshal.HandleAt(L, idx);
        if (h != 0 && env.Objects.Get(h) is T boxed)
            return boxed;
        if (ImplicitConversions.ReadConverted(L, idx, typeof(T)) is T converted)
            return converted;
        throw new BadArgumentException(idx, $"{typeof(T).Name} expected, got {LuaMarshal.DescribeAt(env, L, idx)}");
    }

    public static T ReadSelf(LuaEnv env, IntPtr L)
    {
        byte* p = PackedValues.PayloadAt(L, 1, Id);
        if (p == null)
            throw new BadArgumentException(1, $"{typeof(T).Name} value expected as self, got {LuaMarshal.DescribeAt(env, L, 1)} (call methods with ':')");
        return Unsafe.ReadUnaligned<T>(p);
    }

    /// <summary>Stores a value changed by a setter or a mutating method back into self's userdata.</summary>
    public static void WriteSelf(IntPtr L, T value)
    {
        byte* p = PackedValues.PayloadAt(L, 1, Id);
        if (p != null)
            Unsafe.WriteUnaligned(p, value);
    }
}
