// Conversions between Lua stack values and CLR values. The typed readers and pushers are what the
// compiled member accessors call, so a call with number and string arguments boxes nothing.
using System.Runtime.CompilerServices;
using Tirvo.Scripting.Interop;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>Reads and pushes Lua values for the compiled accessors and the public API.</summary>
internal static unsafe class LuaMarshal
{
    public const ulong UserDataMagic = 0x5469727661_4C7561UL;
    public const int UserDataSize = 16;

    public static string TypeName(int luaType) => luaType switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "value",
    };

    public static BadArgumentException Bad(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {TypeName(lua_type(L, idx))}");

    public static double ReadDouble(IntPtr L, int idx)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0)
            throw Bad(L, idx, "number");
        return d;
    }

    public static long ReadInteger(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            if (lua_type(L, idx) == TNumber)
                throw new BadArgumentException(idx, "number has no integer representation");
            throw Bad(L, idx, "number");
        }
        return v;
    }

    public static bool ReadBoolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TBoolean)
            throw Bad(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? ReadString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
            return LuaStrings.ReadString(L, idx);
        if (t == TNumber)
            return LuaStrings.Read(L, idx);
        if (t == TNil || t == TNone)
            return null;
        throw Bad(L, idx, "string");
    }

    /// <summary>The handle (slot and generation) stored in one of this layer's userdata at idx, or 0 when the value is anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long HandleAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != UserDataSize)
            return 0;
        ulong* p = (ulong*)lua_touserdata(L, idx);
        return p[0] == UserDataMagic ? *(long*)(p + 1) : 0;
    }

    public static object ReadSelf(LuaEnv env, IntPtr L, Type expected)
    {
        long h = HandleAt(L, 1);
        object? o = h == 0 ? null : env.Objects.Get(h);
        if (o is null || !expected.IsInstanceOfType(o))
            throw new BadArgumentException(1, $"{expected.Name} object expected as self, got {DescribeAt(env, L, 1)} (call methods with ':')");
        return o;
    }

    public static string DescribeAt(LuaEnv env, IntPtr L, int idx)
    {
        long h = HandleAt(L, idx);
        if (h != 0 && env.Objects.Get(h) is { } o)
            return o.GetType().Name;
        if (h != 0 && env.Objects.IsReleased(h))
            return "a released object (its userdata was collected, then used again)";
        return TypeName(lua_type(L, idx));
    }

    public static LuaTable? ReadTable(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return null;
        if (t != TTable)
            throw Bad(L, idx, "table");
        return new LuaTable(env, env.RefAt(L, idx));
    }

    public static LuaFunction? ReadFunction(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return null;
        if (t != TFunction)
            throw Bad(L, idx, "function");
        return new LuaFunction(env, env.RefAt(L, idx), callback: null);
    }

    public static Delegate? ReadDelegate(LuaEnv env, IntPtr L, int idx, Type delegateType)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return null;
        if (t == TFunction)
            return env.Callbacks.GetOrCreate(L, idx, delegateType);
        long h = HandleAt(L, idx);
        if (h != 0 && env.Objects.Get(h) is Delegate d && delegateType.IsInstanceOfType(d))
            return d;
        throw Bad(L, idx, "function");
    }

    /// <summary>Any Lua value as a CLR object: integers as long, floats as double, tables and functions as references.</summary>
    public static object? ReadAny(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case TString: return LuaStrings.Read(L, idx);
            case TTable: return new LuaTable(env, env.RefAt(L, idx));
            case TFunction: return new LuaFunction(env, env.RefAt(L, idx), callback: null);
            case TUserData:
                long h = HandleAt(L, idx);
                if (h == 0)
                    return null;
                return env.Objects.Get(h) ?? throw new BadArgumentException(idx, "object expected, got " + DescribeAt(env, L, idx));
            default: return null;
        }
    }

    /// <summary>The value at idx converted to <paramref name="type"/>; the general path for types without a typed reader.</summary>
    public static object? ReadAs(LuaEnv env, IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Bad(L, idx, FriendlyName(type));
            return null;
        }
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(object))
            return ReadAny(env, L, idx);
        if (target == typeof(string))
            return ReadString(L, idx);
        if (target == typeof(bool))
            return ReadBoolean(L, idx);
        if (target.IsEnum)
            return Enum.ToObject(target, ReadInteger(L, idx));
        if (target.IsPrimitive || target == typeof(decimal))
        {
            if (target == typeof(double) || target == typeof(float) || target == typeof(decimal))
                return Convert.ChangeType(ReadDouble(L, idx), target, System.Globalization.CultureInfo.InvariantCulture);
            if (target == typeof(char))
                return (char)ReadInteger(L, idx);
            return Convert.ChangeType(ReadInteger(L, idx), target, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (target == typeof(LuaTable))
            return ReadTable(env, L, idx);
        if (target == typeof(LuaFunction))
            return ReadFunction(env, L, idx);
        if (typeof(Delegate).IsAssignableFrom(target))
            return ReadDelegate(env, L, idx, target);
        if (t == TTable && target == typeof(Type) && env.TypeOfTypeTable(L, idx) is { } exportedType)
            return exportedType;
        if (t == TTable && target.IsInterface && env.Exports.FindInterfaceBridge(target) is { } bridge)
            return bridge(new LuaTable(env, env.RefAt(L, idx)));
        if (t == TTable && target.IsArray && target.GetArrayRank() == 1)
            return ReadArray(env, L, idx, target.GetElementType()!);
        long h = HandleAt(L, idx);
        object? o = h == 0 ? null : env.Objects.Get(h);
        if (o is not null && target.IsInstanceOfType(o))
            return o;
        throw new BadArgumentException(idx, $"{FriendlyName(type)} expected, got {DescribeAt(env, L, idx)}");
    }

    private static Array ReadArray(LuaEnv env, IntPtr L, int idx, Type element)
    {
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        if (lua_checkstack(L, 2) == 0)
            throw new BadArgumentException(idx, "stack overflow reading an array");
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(ReadAs(env, L, -1, element), i);
            }
            finally
            {
                Pop(L, 1);
            }
        }
        return array;
    }

    public static T[] ReadParams<T>(LuaEnv env, IntPtr L, int first, int argc)
    {
        if (argc < first)
            return Array.Empty<T>();
        var result = new T[argc - first + 1];
        for (int i = first; i <= argc; i++)
            result[i - first] = (T)ReadAs(env, L, i, typeof(T))!;
        return result;
    }

    public static string FriendlyName(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal)
            ? "number"
            : t == typeof(string) ? "string" : t == typeof(bool) ? "boolean" : t.Name;

    public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);

    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushString(IntPtr L, string? s) => LuaStrings.Push(L, s);

    /// <summary>Pushes a value of a statically known type; for value types the JIT keeps only the matching branch, so nothing boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, (string?)(object?)value);
        else env.PushValue(L, value);
    }

    /// <summary>The value at idx as <typeparamref name="T"/>; nil gives default.</summary>
    public static T? To<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return default;
        if (typeof(T) == typeof(double)) { double d = ReadDouble(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)ReadDouble(L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)ReadInteger(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = ReadInteger(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        return (T?)ReadAs(env, L, idx, typeof(T));
    }
}
