// UTF-8 conversion between managed strings and the Lua stack. Small strings go through a stack buffer,
// larger ones through a pooled array, so a push allocates nothing beyond what Lua itself stores.
using System.Buffers;
using System.Text;

namespace Tirvo.Scripting.Interop;

/// <summary>Pushes and reads strings on the Lua stack as UTF-8.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    /// <summary>The load mode that accepts source text only, never precompiled chunks.</summary>
    private static readonly byte[] TextOnly = "t\0"u8.ToArray();

    /// <summary>Compiles source text (never a precompiled chunk) under a chunk name; pushes the function or the error message.</summary>
    public static int LoadText(IntPtr L, byte[] chunk, string chunkName)
    {
        byte[] name = ToCString(chunkName);
        fixed (byte* b = chunk)
        fixed (byte* n = name)
        fixed (byte* m = TextOnly)
            return LuaNative.luaL_loadbufferx(L, b, (nuint)chunk.Length, n, m);
    }

    public static void Push(IntPtr L, string? s)
    {
        if (s is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s)
                n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            LuaNative.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            fixed (char* c = s)
            fixed (byte* b = rented)
            {
                int n = Encoding.UTF8.GetBytes(c, s.Length, b, rented.Length);
                LuaNative.lua_pushlstring(L, b, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void Push(IntPtr L, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* b = utf8)
            LuaNative.lua_pushlstring(L, b, (nuint)utf8.Length);
    }

    /// <summary>Reads the value at idx that the caller checked to be a string (not a number).</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = LuaNative.lua_tolstring_string(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Reads the string (or number, converted) at idx; null for anything else.</summary>
    public static string? Read(IntPtr L, int idx)
    {
        nuint len;
        byte* p = LuaNative.lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>A NUL-terminated UTF-8 copy for the few API calls that take C strings.</summary>
    public static byte[] ToCString(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
