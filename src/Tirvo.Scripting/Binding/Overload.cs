using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>One compiled signature of a member: its accessor and the argument shapes it accepts.</summary>
internal sealed unsafe class Overload
{
    public Overload(Invoker invoke, ParamKind[] kinds, Type[] types, int minArgs, int maxArgs, int results)
    {
        Invoke = invoke;
        Kinds = kinds;
        Types = types;
        MinArgs = minArgs;
        MaxArgs = maxArgs;
        Results = results;
        _packedIds = new int[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == ParamKind.Delegate)
                HasDelegates = true;
            if (types[i].IsValueType && PackedValues.For(types[i]) is { } codec)
                _packedIds[i] = codec.Id;
        }
    }

    // Per parameter, the packed value type id it takes (0 for none).
    private readonly int[] _packedIds;

    public Invoker Invoke { get; }
    public ParamKind[] Kinds { get; }
    public Type[] Types { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }
    public int Results { get; }
    public bool HasDelegates { get; }

    /// <summary>How well the Lua arguments fit: -1 when they cannot, higher for closer fits.</summary>
    public int Score(LuaEnv env, IntPtr L, int first, int count)
    {
        if (count < MinArgs || count > MaxArgs)
            return -1;
        int score = 1;
        int n = Math.Min(count, Kinds.Length);
        for (int i = 0; i < n; i++)
        {
            int s = Fit(env, L, first + i, Kinds[i], Types[i], _packedIds[i]);
            if (s < 0)
                return -1;
            score += s;
        }
        return score;
    }

    private static int Fit(LuaEnv env, IntPtr L, int idx, ParamKind kind, Type type, int packedId)
    {
        int t = lua_type(L, idx);
        bool nil = t == TNil || t == TNone;
        switch (kind)
        {
            case ParamKind.Any: return 1;
            case ParamKind.Integer: return t == TNumber ? FitInteger(L, idx, type) : -1;
            case ParamKind.Float: return t == TNumber ? FitFloat(L, idx, type) : -1;
            case ParamKind.Boolean: return t == TBoolean ? 3 : -1;
            case ParamKind.String: return t == TString ? 3 : nil ? 1 : -1;
            case ParamKind.Table: return t == TTable ? 3 : nil ? 1 : -1;
            case ParamKind.Function: return t == TFunction ? 3 : nil ? 1 : -1;
            case ParamKind.Delegate: return t == TFunction ? 3 : nil ? 1 : -1;
            default:
                if (nil)
                    return type.IsValueType ? -1 : 1;
                if (t == TTable && type == typeof(Type))
                    return env.TypeOfTypeTable(L, idx) is not null ? 3 : -1;
                if (t == TTable && type.IsInterface && env.Exports.FindInterfaceBridge(type) is not null)
                    return 2;
                if (t == TTable && (type.IsArray || LuaMarshal.ListElementOf(type) is not null))
                    return 2;
                if (packedId != 0 && PackedValues.IdAt(L, idx) == packedId)
                    return 3;
                if (type.IsValueType && PackedValues.ById(PackedValues.IdAt(L, idx)) is { } given && ImplicitConversions.Find(given.Type, type) is not null)
                    return 1;
                long h = LuaMarshal.HandleAt(L, idx);
                object? o = h == 0 ? null : env.Objects.Get(h);
                return o is not null && type.IsInstanceOfType(o) ? (o.GetType() == type ? 3 : 2) : -1;
        }
    }

    // Lua integers prefer exact integer parameters (64-bit and 32-bit first, characters last); a value
    // outside the parameter's range still fits, weakly, so a lone overload reports the range error.
    private static int FitInteger(IntPtr L, int idx, Type type)
    {
        Type under = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (lua_isinteger(L, idx) == 0)
        {
            double d = lua_tonumberx(L, idx, null);
            return double.IsFinite(d) && Math.Floor(d) == d ? 1 : -1;
        }
        long v = lua_tointegerx(L, idx, null);
        if (under == typeof(ulong) || under == typeof(nuint))
            return v >= 0 ? 3 : 1;
        var (min, max) = LuaMarshal.IntegerRange(under);
        if (v < min || v > max)
            return 1;
        if (type.IsEnum || under == typeof(char))
            return 2;
        return under == typeof(long) || under == typeof(int) ? 5 : 4;
    }

    // Lua floats prefer double, then float; an integer argument fits a floating parameter below any integer one.
    private static int FitFloat(IntPtr L, int idx, Type type)
    {
        if (lua_isinteger(L, idx) != 0)
            return type == typeof(double) ? 3 : 2;
        return type == typeof(double) ? 5 : type == typeof(float) ? 4 : 3;
    }

    /// <summary>Refuses, before anything runs, script functions for delegate parameters that have no bridge.</summary>
    public void CheckDelegates(LuaEnv env, IntPtr L, int first, int count)
    {
        int n = Math.Min(count, Kinds.Length);
        for (int i = 0; i < n; i++)
        {
            if (Kinds[i] == ParamKind.Delegate && lua_type(L, first + i) == TFunction)
                env.Callbacks.CheckBridgeable(first + i, Types[i]);
        }
    }
}
