namespace Tirvo.Scripting.Binding;

/// <summary>A script-callable member (method group, constructor, getter or setter) that picks an overload and runs it.</summary>
internal sealed class LuaMember
{
    public LuaMember(string name, Overload[] overloads, int argBase)
    {
        Name = name;
        Overloads = overloads;
        ArgBase = argBase;
    }

    /// <summary>Name used in error messages ("Type.Member").</summary>
    public string Name { get; }
    public Overload[] Overloads { get; }

    /// <summary>Stack index of the first script argument (after self or the type table).</summary>
    public int ArgBase { get; }

    public int Id { get; set; }

    /// <summary>For __eq: operands no overload takes (a vector and a widget) are unequal, as Lua compares values of different kinds.</summary>
    public bool UnequalOnMismatch { get; init; }

    public int Invoke(IntPtr L, LuaEnv env, int argc)
    {
        int count = argc - ArgBase + 1;
        if (count < 0)
            throw new BadArgumentException(1, "object expected as self, got no value (call methods with ':')");
        var overloads = Overloads;
        Overload chosen;
        if (UnequalOnMismatch && Best(env, L, count) is null)
        {
            LuaMarshal.PushBoolean(L, false);
            return 1;
        }
        if (overloads.Length == 1)
        {
            chosen = overloads[0];
            if (count < chosen.MinArgs || count > chosen.MaxArgs)
                throw new InvalidOperationException(CountMessage(count));
            if (chosen.HasDelegates && chosen.Score(env, L, ArgBase, count) < 0)
                throw new InvalidOperationException(NoMatchMessage(env, L, argc));
        }
        else
            chosen = Best(env, L, count) ?? throw new InvalidOperationException(NoMatchMessage(env, L, argc));
        if (chosen.HasDelegates)
            chosen.CheckDelegates(env, L, ArgBase, count);
        return chosen.Invoke(L, env, argc);
    }

    /// <summary>The overload that fits the arguments best (the first declared among equals), or null when none fits.</summary>
    private Overload? Best(LuaEnv env, IntPtr L, int count)
    {
        Overload? chosen = null;
        int best = -1;
        foreach (var o in Overloads)
        {
            int s = o.Score(env, L, ArgBase, count);
            if (s > best)
            {
                best = s;
                chosen = o;
            }
        }
        return chosen;
    }

    private string CountMessage(int count)
    {
        var o = Overloads[0];
        string expected = o.MinArgs == o.MaxArgs ? o.MinArgs.ToString() : o.MaxArgs == int.MaxValue ? $"at least {o.MinArgs}" : $"{o.MinArgs} to {o.MaxArgs}";
        return $"{Name} takes {expected} argument(s), got {count}";
    }

    private string NoMatchMessage(LuaEnv env, IntPtr L, int argc)
    {
        var kinds = new List<string>();
        for (int i = ArgBase; i <= argc; i++)
            kinds.Add(LuaMarshal.DescribeAt(env, L, i));
        return $"no overload of {Name} takes ({string.Join(", ", kinds)})";
    }
}
