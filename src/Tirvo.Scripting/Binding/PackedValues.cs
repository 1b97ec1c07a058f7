// Exported value types without references (vectors, quaternions, colours, rays) travel as userdata
// that hold the value's bytes right after a small header: no slot in the object table, no __gc, and
// nothing on the managed heap when a script reads one. The header names the type by a process-wide id.
using System.Reflection;
using System.Runtime.CompilerServices;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>The registry of packed value types and the layout of their userdata.</summary>
internal static unsafe class PackedValues
{
    public const ulong Magic = 0x5469727661_5661_6CUL;
    public const int HeaderSize = 16;

    private static readonly TypeRegistry<PackedCodec> s_codecs = new();

    /// <summary>Whether values of <paramref name="t"/> can live inside their userdata.</summary>
    public static bool IsPackable(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) is null && !t.IsByRefLike
        && !t.ContainsGenericParameters && !ContainsReferences(t);

    private static bool ContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>The codec of a packable type (registered on first use), or null.</summary>
    public static PackedCodec? For(Type t) =>
        s_codecs.For(t, static (type, id) => IsPackable(type)
            ? (PackedCodec)Activator.CreateInstance(typeof(PackedCodec<>).MakeGenericType(type), id)!
            : null);

    public static PackedCodec? ById(int id) => s_codecs.ById(id);

    /// <summary>The packed type id of the userdata at idx, or 0 when it is anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IdAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) < HeaderSize)
            return 0;
        ulong* p = (ulong*)lua_touserdata(L, idx);
        return p[0] == Magic ? *(int*)(p + 1) : 0;
    }

    /// <summary>The value bytes of the userdata at idx when it holds the packed type <paramref name="id"/>, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* PayloadAt(IntPtr L, int idx, int id)
    {
        if (lua_type(L, idx) != TUserData)
            return null;
        ulong* p = (ulong*)lua_touserdata(L, idx);
        return lua_rawlen(L, idx) >= HeaderSize && p[0] == Magic && *(int*)(p + 1) == id ? (byte*)(p + 2) : null;
    }

    /// <summary>A new userdata for packed type <paramref name="id"/> with room for <paramref name="size"/> bytes; returns the payload.</summary>
    public static byte* NewUserData(IntPtr L, int id, int size)
    {
        ulong* p = (ulong*)lua_newuserdatauv(L, (nuint)(HeaderSize + size), 0);
        p[0] = Magic;
        p[1] = (uint)id;
        return (byte*)(p + 2);
    }

    public static MethodInfo Method(Type t, string name) =>
        typeof(Packed<>).MakeGenericType(t).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
