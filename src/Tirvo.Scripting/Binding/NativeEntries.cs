// The C functions scripts call. Each catches every exception (one escaping into native code ends the
// process), leaves the stack known and reports failure as (false, message) for the Lua trampoline to raise.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tirvo.Scripting.Interop;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>The static [UnmanagedCallersOnly] entry points handed to Lua as C functions.</summary>
internal static unsafe class NativeEntries
{
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CallMemberPtr => &CallMember;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CollectPtr => &Collect;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ResolvePtr => &Resolve;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> SearchPtr => &Search;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CollectionLenPtr => &CollectionLen;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CollectionGetPtr => &CollectionGet;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CollectionSetPtr => &CollectionSet;

    /// <summary>(collection): (true, count). Upvalue 1 is the accessor id.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CollectionLen(IntPtr L)
    {
        int argc = lua_gettop(L);
        try
        {
            var (accessor, o) = Collection(L);
            int n = accessor.Count(o);
            lua_pushboolean(L, 1);
            lua_pushinteger(L, n);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, null);
        }
    }

    /// <summary>(collection, index): (true, element or nil).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CollectionGet(IntPtr L)
    {
        int argc = lua_gettop(L);
        try
        {
            var (accessor, o) = Collection(L);
            long index = Index(L, accessor);
            var env = LuaEnv.FromState(L);
            lua_pushboolean(L, 1);
            accessor.Push(env, L, o, index);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, null);
        }
    }

    /// <summary>(collection, index, value): (true).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CollectionSet(IntPtr L)
    {
        int argc = lua_gettop(L);
        try
        {
            var (accessor, o) = Collection(L);
            long index = Index(L, accessor);
            accessor.Set(LuaEnv.FromState(L), L, o, index, 3);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (BadArgumentException bad)
        {
            return Fail(L, argc, new InvalidOperationException($"cannot store {DescribeValue(L, 3)} in {CollectionAccessor.Get((int)lua_tointegerx(L, UpvalueIndex(1), null)).Name}: {bad.Message}"), null);
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, null);
        }
    }

    private static string DescribeValue(IntPtr L, int idx) =>
        LuaEnv.FromStateOrNull(L) is { } env ? LuaMarshal.DescribeAt(env, L, idx) : "a value";

    private static (CollectionAccessor, object) Collection(IntPtr L)
    {
        var accessor = CollectionAccessor.Get((int)lua_tointegerx(L, UpvalueIndex(1), null));
        long h = LuaMarshal.HandleAt(L, 1);
        object? o = h == 0 ? null : LuaEnv.FromState(L).Objects.Get(h);
        if (o is null)
            throw new InvalidOperationException($"{accessor.Name} expected, got {DescribeValue(L, 1)}");
        return (accessor, o);
    }

    private static long Index(IntPtr L, CollectionAccessor accessor)
    {
        int ok;
        long index = lua_tointegerx(L, 2, &ok);
        if (ok == 0)
            throw new InvalidOperationException($"{accessor.Name} index must be an integer, got {DescribeValue(L, 2)}");
        return index;
    }

    /// <summary>Upvalue 1 is the member's registry id; returns (true, results...) or (false, message).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallMember(IntPtr L)
    {
        int argc = lua_gettop(L);
        LuaMember? member = null;
        try
        {
            member = MemberRegistry.Get((int)lua_tointegerx(L, UpvalueIndex(1), null));
            var env = LuaEnv.FromState(L);
            lua_pushboolean(L, 1);
            return member.Invoke(L, env, argc) + 1;
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, member);
        }
    }

    /// <summary>__gc of every userdata this layer makes: frees the managed slot.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(IntPtr L)
    {
        try
        {
            long h = LuaMarshal.HandleAt(L, 1);
            if (h != 0)
                LuaEnv.FromStateOrNull(L)?.Objects.Free(h);
        }
        catch
        {
            // Nothing a finalizer can report to; the slot stays taken.
        }
        return 0;
    }

    /// <summary>CS.__index: (true, type table) for an exported simple name, (true) for anything else.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Resolve(IntPtr L)
    {
        int argc = lua_gettop(L);
        try
        {
            var env = LuaEnv.FromState(L);
            string? name = lua_type(L, 1) == TString ? LuaStrings.Read(L, 1) : null;
            lua_pushboolean(L, 1);
            if (name is null || env.Exports.FindBySimpleName(name) is not { } exported)
                return 1;
            env.PushTypeTable(L, exported);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, null);
        }
    }

    /// <summary>The custom searcher: asks each loader in order; (true, chunk, path), (true) when none has it, (false, message).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Search(IntPtr L)
    {
        int argc = lua_gettop(L);
        try
        {
            var env = LuaEnv.FromState(L);
            string name = LuaStrings.Read(L, 1) ?? "";
            lua_pushboolean(L, 1);
            foreach (var loader in env.LoadersSnapshot())
            {
                string path = name;
                byte[]? bytes = loader(ref path);
                if (bytes is null)
                    continue;
                int status = LuaStrings.LoadText(L, bytes, "@" + name);
                if (status != Ok)
                {
                    string message = LuaStrings.Read(L, -1) ?? "unknown error";
                    lua_settop(L, argc);
                    lua_pushboolean(L, 0);
                    LuaStrings.Push(L, $"error loading module '{name}': {message}");
                    return 2;
                }
                LuaStrings.Push(L, path);
                return 3;
            }
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, null);
        }
    }

    /// <summary>
    /// Leaves (false, message) for the trampoline to raise at the caller's position, or, for an error that
    /// a script raised further in (it already carries its position, or is an error object), (nil, the
    /// same value) so that it travels on unchanged.
    /// </summary>
    private static int Fail(IntPtr L, int argc, Exception e, LuaMember? member)
    {
        try
        {
            lua_settop(L, argc);
            if (RaisedByScript(e) is { } raised && LuaEnv.FromStateOrNull(L) is { } env && raised.PushRaised(env, L))
            {
                lua_pushnil(L);
                lua_rotate(L, -2, 1);
                return 2;
            }
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, Describe(e, member));
        }
        catch
        {
            lua_settop(L, argc);
            lua_pushboolean(L, 0);
            lua_pushnil(L);
        }
        return 2;
    }

    private static LuaException? RaisedByScript(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is LuaException { FromScript: true } lua)
                return lua;
        return null;
    }

    private static string Describe(Exception e, LuaMember? member)
    {
        if (e is BadArgumentException bad && member is not null)
        {
            int position = bad.StackIndex - member.ArgBase + 1;
            return position >= 1
                ? $"bad argument #{position} to '{member.Name}' ({bad.Message})"
                : $"bad self for '{member.Name}' ({bad.Message})";
        }
        return e.Message;
    }
}
