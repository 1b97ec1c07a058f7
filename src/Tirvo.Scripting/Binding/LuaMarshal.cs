// Conversions between Lua stack values and CLR values. The typed readers and pushers are what the
// compiled member accessors call, so a call with number and string arguments boxes nothing.
using System.Runtime.CompilerServices;
using Tirvo.Scripting.Interop;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>Reads and pushes Lua values for the compiled accessors and the public API.</summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// First of the two 64-bit words in an object userdata. HandleAt takes the second word as a
    /// handle only when the first equals this value, so whatever writes the block and HandleAt must
    /// agree on it.
    /// </summary>
    public const ulong UserDataMagic = 0x5469727661_4C7561UL;
    /// <summary>
    /// Two 8-byte words, the magic and then the handle. HandleAt compares the length for equality,
    /// so a layout of another size needs this constant changed with it.
    /// </summary>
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

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees that the path ends there. A nil read as a number gives "number expected, got
    /// nil".
    /// </summary>
    public static BadArgumentException Bad(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {TypeName(lua_type(L, idx))}");

    public static double ReadDouble(IntPtr L, int idx)
    {
        int ok;
        // Lua converts numeric strings here too, so "10" reads as 10.0. The ok flag is needed
        // because a failed conversion also returns 0, which is a valid number.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0)
            throw Bad(L, idx, "number");
        return d;
    }

    public static long ReadInteger(IntPtr L, int idx)
    {
        int ok;
        // A float with an integral value converts, so 3.0 gives 3, and so does the string "3"; 3.5
        // fails.
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            // Separates the two ways to fail: 3.5 is a number but no integer, whereas a table or
            // the string "3.5" is reported as the wrong type.
            if (lua_type(L, idx) == TNumber)
                throw new BadArgumentException(idx, "number has no integer representation");
            throw Bad(L, idx, "number");
        }
        return v;
    }

    /// <summary>An integer for a parameter of a narrower kind; a value outside [min, max] is refused, never wrapped.</summary>
    public static long ReadIntegerIn(IntPtr L, int idx, long min, long max, string target, string? parameter)
    {
        // The comparison is made on the full 64-bit value, before the caller narrows it. For a
        // byte, 300 is refused here; cast first, it would have become 44.
        long v = ReadInteger(L, idx);
        if (v < min || v > max)
            throw OutOfRange(idx, v.ToString(System.Globalization.CultureInfo.InvariantCulture), target, parameter);
        return v;
    }

    public static ulong ReadUInt64(IntPtr L, int idx, string? parameter)
    {
        // Lua integers are signed, so the accepted values run from 0 to long.MaxValue. The sign is
        // tested before the cast, which would turn -1 into 18446744073709551615.
        long v = ReadInteger(L, idx);
        if (v < 0)
            throw OutOfRange(idx, v.ToString(System.Globalization.CultureInfo.InvariantCulture), "UInt64", parameter);
        return (ulong)v;
    }

    public static float ReadSingle(IntPtr L, int idx, string? parameter)
    {
        double d = ReadDouble(L, idx);
        // NaN and the infinities pass, since float can represent them. A finite value such as 1e39
        // is refused, because the cast would silently turn it into infinity.
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
            throw OutOfRange(idx, d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "Single", parameter);
        return (float)d;
    }

    public static decimal ReadDecimal(IntPtr L, int idx, string? parameter)
    {
        double d = ReadDouble(L, idx);
        // Decimal has no NaN or infinity and the cast would throw OverflowException for them;
        // refusing them here reports the argument index instead.
        if (!double.IsFinite(d) || Math.Abs(d) > (double)decimal.MaxValue)
            throw OutOfRange(idx, d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "Decimal", parameter);
        return (decimal)d;
    }

    private static BadArgumentException OutOfRange(int idx, string value, string target, string? parameter) =>
        new(idx, parameter is null
            ? $"number {value} is out of range for {target}"
            : $"number {value} is out of range for parameter '{parameter}' ({target})");

    /// <summary>The range of an integer parameter type, for the checked reader.</summary>
    public static (long Min, long Max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(char) ? (char.MinValue, char.MaxValue)
        : t == typeof(nint) ? (nint.MinValue, nint.MaxValue)
        : (long.MinValue, long.MaxValue);

    public static bool ReadBoolean(IntPtr L, int idx)
    {
        // Strict, unlike Lua's own truth test: nil, 0 and strings are refused rather than coerced.
        // To<bool> is the lenient counterpart.
        int t = lua_type(L, idx);
        if (t != TBoolean)
            throw Bad(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? ReadString(IntPtr L, int idx)
    {
        // A number is accepted as its text, and nil or a missing argument gives null, so a caller
        // cannot tell those two apart. Booleans, tables and other kinds are refused.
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
        // The length is checked before any byte is read, so a shorter block made elsewhere is not
        // read past its end. A block that happens to have the same length is then told apart by
        // the magic.
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != UserDataSize)
            return 0;
        // The pointer counts in 8-byte units, so p + 1 is the handle, 8 bytes into the block.
        ulong* p = (ulong*)lua_touserdata(L, idx);
        return p[0] == UserDataMagic ? *(long*)(p + 1) : 0;
    }

    /// <summary>Pushes a collection reached through a read-only view; its userdata refuses element writes from then on.</summary>
    public static void PushReadOnly(LuaEnv env, IntPtr L, object? value)
    {
        env.PushValue(L, value);
        // Looks at what the push just left on top of the stack. Null, or a value that became a
        // plain Lua value or packed userdata, has no handle and so nothing to mark. No other push
        // may come between the two steps.
        if (value is not null && HandleAt(L, -1) != 0)
            env.MakeReadOnly(L, value.GetType());
    }

    public static object ReadSelf(LuaEnv env, IntPtr L, Type expected)
    {
        // Self is at stack index 1. Calling obj.Method(5) puts 5 there instead of the object,
        // which is why the message mentions ':'. A handle whose object is gone gives null and
        // fails in the same way as a wrong type.
        long h = HandleAt(L, 1);
        object? o = h == 0 ? null : env.Objects.Get(h);
        if (o is null || !expected.IsInstanceOfType(o))
            throw new BadArgumentException(1, $"{expected.Name} object expected as self, got {DescribeAt(env, L, 1)} (call methods with ':')");
        return o;
    }

    public static string DescribeAt(LuaEnv env, IntPtr L, int idx)
    {
        // The tests run from the most specific answer to the least: live object, released object,
        // packed value, kind of number, bare Lua type. Were the Lua type asked first, the first
        // three would all read "userdata".
        long h = HandleAt(L, idx);
        if (h != 0 && env.Objects.Get(h) is { } o)
            return CollectionAccessor.DisplayName(o.GetType());
        if (h != 0 && env.Objects.IsReleased(h))
            return "a released object (its userdata was collected, then used again)";
        if (PackedValues.ById(PackedValues.IdAt(L, idx)) is { } codec)
            return codec.Type.Name;
        if (lua_type(L, idx) == TNumber)
            return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return TypeName(lua_type(L, idx));
    }

    public static LuaTable? ReadTable(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return null;
        if (t != TTable)
            throw Bad(L, idx, "table");
        // Builds a new wrapper with its own registry reference per call, so reading the same table
        // twice gives two LuaTable objects.
        return new LuaTable(env, env.RefAt(L, idx));
    }

    public static LuaFunction? ReadFunction(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return null;
        if (t != TFunction)
            throw Bad(L, idx, "function");
        // The null callback marks a function that belongs to no CallbackTable record; functions
        // wrapped by CallbackTable.GetOrCreate carry their record here.
        return new LuaFunction(env, env.RefAt(L, idx), callback: null);
    }

    public static Delegate? ReadDelegate(LuaEnv env, IntPtr L, int idx, Type delegateType)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return null;
        // Goes through the callback table rather than ReadFunction, so the same function and
        // delegate type yield the same delegate for as long as it is alive.
        if (t == TFunction)
            return env.Callbacks.GetOrCreate(L, idx, delegateType);
        // A CLR delegate that was handed to the script can be passed back as it is, provided its
        // type fits: an Action is refused where an EventHandler is wanted.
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
                // Both branches are cast to object on purpose. Without the casts the conditional
                // would have type double, and the integer 3 would come back as 3.0.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case TString: return LuaStrings.Read(L, idx);
            case TTable: return new LuaTable(env, env.RefAt(L, idx));
            case TFunction: return new LuaFunction(env, env.RefAt(L, idx), callback: null);
            case TUserData:
                long h = HandleAt(L, idx);
                // A handle whose object is gone throws instead of giving null, so a stale userdata
                // is not mistaken for nil.
                if (h != 0)
                    return env.Objects.Get(h) ?? throw new BadArgumentException(idx, "object expected, got " + DescribeAt(env, L, idx));
                // Userdata that is neither an object nor a known packed value gives null.
                return PackedValues.ById(PackedValues.IdAt(L, idx))?.ReadBoxed(L, idx);
            // Nil, a missing value, light userdata and threads end here.
            default: return null;
        }
    }

    /// <summary>The value at idx converted to <paramref name="type"/>; the general path for types without a typed reader.</summary>
    public static object? ReadAs(LuaEnv env, IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
        {
            // Nil fits reference types and Nullable<T> only: reading nil as int? gives null, as
            // int it throws "number expected, got nil".
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Bad(L, idx, FriendlyName(type));
            return null;
        }
        // Nil is dealt with above, so int? can be read as int from here on; a boxed int unboxes to
        // int? as well.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(object))
            return ReadAny(env, L, idx);
        if (target == typeof(string))
            return ReadString(L, idx);
        if (target == typeof(bool))
            return ReadBoolean(L, idx);
        // The number is checked against the range of the underlying type, not against the declared
        // members: an enum over byte takes 0 to 255, named or not.
        if (target.IsEnum)
            return Enum.ToObject(target, ReadIntegerAs(L, idx, Enum.GetUnderlyingType(target), null));
        // Decimal is named because IsPrimitive is false for it. Bool is primitive too, so its test
        // has to stay above this one.
        if (target.IsPrimitive || target == typeof(decimal))
            return ReadNumberAs(L, idx, target, null);
        if (target == typeof(LuaTable))
            return ReadTable(env, L, idx);
        if (target == typeof(LuaFunction))
            return ReadFunction(env, L, idx);
        if (typeof(Delegate).IsAssignableFrom(target))
            return ReadDelegate(env, L, idx, target);
        // A table the environment does not recognise as a type table falls through to the later
        // cases.
        if (t == TTable && target == typeof(Type) && env.TypeOfTypeTable(L, idx) is { } exportedType)
            return exportedType;
        // Stands before the list case, and the order matters: IList<T> is an interface too, so an
        // exported bridge for it wins over copying the table into a new list.
        if (t == TTable && target.IsInterface && env.Exports.FindInterfaceBridge(target) is { } bridge)
            return bridge(new LuaTable(env, env.RefAt(L, idx)));
        if (t == TTable && target.IsArray && target.GetArrayRank() == 1)
            return ReadArray(env, L, idx, target.GetElementType()!);
        // The list is a copy, so changes the callee makes to it do not reach the script's table.
        if (t == TTable && ListElementOf(target) is { } element)
            return ReadList(env, L, idx, element);
        // The codec of the exact type is tried first, then a conversion the value types declare,
        // and last, below, a boxed struct held by handle.
        if (target.IsValueType && PackedValues.For(target)?.ReadBoxed(L, idx) is { } packed)
            return packed;
        if (target.IsValueType && ImplicitConversions.ReadConverted(L, idx, target) is { } converted)
            return converted;
        long h = HandleAt(L, idx);
        object? o = h == 0 ? null : env.Objects.Get(h);
        if (o is not null && target.IsInstanceOfType(o))
            return o;
        throw new BadArgumentException(idx, $"{FriendlyName(type)} expected, got {DescribeAt(env, L, idx)}");
    }

    /// <summary>A number read for a primitive numeric target, range-checked.</summary>
    public static object ReadNumberAs(IntPtr L, int idx, Type target, string? parameter)
    {
        if (target == typeof(double)) return ReadDouble(L, idx);
        if (target == typeof(float)) return ReadSingle(L, idx, parameter);
        if (target == typeof(decimal)) return ReadDecimal(L, idx, parameter);
        if (target == typeof(ulong)) return ReadUInt64(L, idx, parameter);
        if (target == typeof(char)) return (char)ReadIntegerAs(L, idx, target, parameter);
        if (target == typeof(nuint)) return (nuint)ReadUInt64(L, idx, parameter);
        // The range was checked first, so narrowing to byte, say, cannot overflow. The conversion
        // is still needed, since a boxed long cannot be unboxed as a byte.
        return Convert.ChangeType(ReadIntegerAs(L, idx, target, parameter), target, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static long ReadIntegerAs(IntPtr L, int idx, Type target, string? parameter)
    {
        // Reached for enums over ulong, as ReadNumberAs handles ulong itself. ReadUInt64 returns
        // at most long.MaxValue, so the cast leaves the value unchanged.
        if (target == typeof(ulong))
            return unchecked((long)ReadUInt64(L, idx, parameter));
        var (min, max) = IntegerRange(target);
        return ReadIntegerIn(L, idx, min, max, target.Name, parameter);
    }

    private static Array ReadArray(LuaEnv env, IntPtr L, int idx, Type element)
    {
        // Each element is pushed on top of the stack during the loop, so a relative index such as
        // -1 would then point at the element instead of the table.
        idx = lua_absindex(L, idx);
        // The raw length ignores a __len metamethod. For a table with holes Lua may return any
        // border, so elements after a nil can be left out.
        int n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        // Reserved again at each nesting level: for int[][], the outer element stays on the stack
        // while the inner table is read.
        if (lua_checkstack(L, 2) == 0)
            throw new BadArgumentException(idx, "stack overflow reading an array");
        for (int i = 0; i < n; i++)
        {
            // Lua counts from 1 and the CLR array from 0, so t[1] lands in array[0].
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(ReadAs(env, L, -1, element), i);
            }
            catch (BadArgumentException bad)
            {
                // The inner exception carries index -1, which means nothing to the script, so it
                // is replaced by the table's own index. With nested tables the prefixes add up,
                // outermost first.
                throw new BadArgumentException(idx, $"table element [{i + 1}]: {bad.Message}");
            }
            finally
            {
                // Runs on failure too, so the stack is level again before the exception leaves the
                // method.
                Pop(L, 1);
            }
        }
        return array;
    }

    /// <summary>The element type when a Lua table can stand for <paramref name="target"/> as a new List&lt;T&gt;, else null.</summary>
    public static Type? ListElementOf(Type target)
    {
        if (!target.IsGenericType)
            return null;
        // Matches the generic definition itself, limited to types a List<T> can be assigned to. A
        // class derived from List<int> gives null, because a plain List<int> could not stand in
        // for it.
        var def = target.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            ? target.GetGenericArguments()[0]
            : null;
    }

    private static System.Collections.IList ReadList(LuaEnv env, IntPtr L, int idx, Type element)
    {
        // Reading through an array reuses its element checks and error messages, and gives the
        // list its exact capacity.
        var array = ReadArray(env, L, idx, element);
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), array.Length)!;
        foreach (var item in array)
            list.Add(item);
        return list;
    }

    public static T[] ReadParams<T>(LuaEnv env, IntPtr L, int first, int argc)
    {
        // Here first is the stack index of the first variadic argument and argc that of the last.
        // With first 3 and argc 4 the result holds two values, from indexes 3 and 4; with argc 2
        // it is empty.
        if (argc < first)
            return Array.Empty<T>();
        var result = new T[argc - first + 1];
        // A nil among the arguments becomes null for a reference type and throws for a plain value
        // type.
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

    /// <summary>An unsigned 64-bit value as an integer when it fits, else as the nearest float (never wrapped negative).</summary>
    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= long.MaxValue)
            lua_pushinteger(L, (long)v);
        else
            lua_pushnumber(L, v);
    }

    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushString(IntPtr L, string? s) => LuaStrings.Push(L, s);

    /// <summary>Pushes a value of a statically known type; for value types the JIT keeps only the matching branch, so nothing boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr L, T value)
    {
        // The branch follows the static type, not the runtime one: an int held in a T of object
        // goes to env.PushValue at the end. The same happens to value types that have no packed
        // pusher.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, (string?)(object?)value);
        else if (typeof(T).IsValueType && TypedValue<T>.PushPacked is { } packed) packed(env, L, value);
        else env.PushValue(L, value);
    }

    /// <summary>The value at idx as <typeparamref name="T"/>, refusing nil for value types and values out of range.</summary>
    public static T ReadValue<T>(LuaEnv env, IntPtr L, int idx)
    {
        // Unsafe.As reinterprets the local as T without boxing. That is valid only because the
        // typeof test on the same line proves both types are the same, so the two must be changed
        // together.
        if (typeof(T) == typeof(double)) { double d = ReadDouble(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = ReadSingle(L, idx, null); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)ReadIntegerIn(L, idx, int.MinValue, int.MaxValue, "Int32", null); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = ReadInteger(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = ReadBoolean(L, idx); return Unsafe.As<bool, T>(ref b); }
        if (typeof(T).IsValueType && TypedValue<T>.ReadPacked is { } packed) return packed(env, L, idx);
        // Strings, other reference types, nullables and value types without a packed reader take
        // this general path, where nil gives null if the type allows it.
        return (T)ReadAs(env, L, idx, typeof(T))!;
    }

    /// <summary>The value at idx as <typeparamref name="T"/>; nil gives default.</summary>
    public static T? To<T>(LuaEnv env, IntPtr L, int idx)
    {
        // Testing for nil first is what sets this apart from ReadValue: To<int> of nil is 0, while
        // ReadValue<int> throws.
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone)
            return default;
        if (typeof(T) == typeof(double)) { double d = ReadDouble(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = ReadSingle(L, idx, null); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)ReadIntegerIn(L, idx, int.MinValue, int.MaxValue, "Int32", null); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = ReadInteger(L, idx); return Unsafe.As<long, T>(ref l); }
        // Uses Lua's truth rule instead of ReadBoolean: 0 and the empty string count as true, and
        // only false gives false, as nil has already returned.
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T).IsValueType && TypedValue<T>.ReadPacked is { } packed) return packed(env, L, idx);
        return (T?)ReadAs(env, L, idx, typeof(T));
    }
}
