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

    public int Invoke(IntPtr L, LuaEnv env, int argc)
    {
        int count = argc - ArgBase + 1;
        if (count < 0)
            throw new BadArgumentException(1, "object expected as self, got no value (call methods with ':')");
        var overloads = Overloads;
        Overload chosen;
        if (overloads.Length == 1)
        {
            chosen = overloads[0];
            if (count < chosen.MinArgs || count > chosen.MaxArgs)
                throw new InvalidOperationException(CountMessage(count));
            if (chosen.HasDelegates && chosen.Score(env, L, ArgBase, count) < 0)
                throw new InvalidOperationException(NoMatchMessage(env, L, argc));
        }
        else
        {
            chosen = null!;
            int best = -1;
            for (int i = 0; i < overloads.Length; i++)
            {
                int s = overloads[i].Score(env, L, ArgBase, count);
                if (s > best)
                {
                    best = s;
                    chosen = overloads[i];
                }
            }
            if (best < 0)
                throw new InvalidOperationException(NoMatchMessage(env, L, argc));
        }
        if (chosen.HasDelegates)
            chosen.CheckDelegates(env, L, ArgBase, count);
        return chosen.Invoke(L, env, argc);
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
