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

    /// <summary>Upvalue 1 is the member's registry id; returns (true, results...) or (false, message).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallMember(IntPtr L)
    {
        int argc = lua_gettop(L);
        LuaMember? member = null;
        LuaEnv? env = null;
        int limited = 0;
        try
        {
            member = MemberRegistry.Get((int)lua_tointegerx(L, UpvalueIndex(1), null));
            env = LuaEnv.FromState(L);
            limited = env.EnterManaged();
            lua_pushboolean(L, 1);
            return member.Invoke(L, env, argc) + 1;
        }
        catch (Exception e)
        {
            return Fail(L, argc, e, member);
        }
        finally
        {
            env?.LeaveManaged(limited);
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
        LuaEnv? env = null;
        int limited = 0;
        try
        {
            env = LuaEnv.FromState(L);
            limited = env.EnterManaged();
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
        finally
        {
            env?.LeaveManaged(limited);
        }
    }

    /// <summary>The custom searcher: asks each loader in order; (true, chunk, path), (true) when none has it, (false, message).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Search(IntPtr L)
    {
        int argc = lua_gettop(L);
        LuaEnv? env = null;
        int limited = 0;
        try
        {
            env = LuaEnv.FromState(L);
            limited = env.EnterManaged();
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
        finally
        {
            env?.LeaveManaged(limited);
        }
    }

    private static int Fail(IntPtr L, int argc, Exception e, LuaMember? member)
    {
        try
        {
            lua_settop(L, argc);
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
