using System.Reflection;

namespace Tirvo.Scripting.Binding;

/// <summary>One entry of the export list: the type, its withheld members (whole or one overload), and its compiled binding built on first use.</summary>
internal sealed class ExportedType
{
    private readonly object _gate = new();
    private readonly List<(string Name, string[] Parameters)> _withheldOverloads = new();
    private TypeBinding? _binding;

    public ExportedType(LuaExports exports, Type type, IEnumerable<WithheldMember> withheld)
    {
        Exports = exports;
        Type = type;
        Withheld = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in withheld)
        {
            if (w.ParameterTypes is null)
                Withheld.Add(w.Member);
            else
                _withheldOverloads.Add((w.Member, w.ParameterTypes.ToArray()));
        }
    }

    public LuaExports Exports { get; }
    public Type Type { get; }
    public HashSet<string> Withheld { get; }

    /// <summary>True when scripts must not see <paramref name="m"/>: its whole name is withheld, or this one overload by its parameter types.</summary>
    public bool IsWithheld(MethodBase m)
    {
        string name = m is ConstructorInfo ? ".ctor" : m.Name;
        if (Withheld.Contains(name))
            return true;
        if (_withheldOverloads.Count == 0)
            return false;
        var ps = m.GetParameters();
        foreach (var (withheldName, parameters) in _withheldOverloads)
        {
            if (withheldName != name || parameters.Length != ps.Length)
                continue;
            bool same = true;
            for (int i = 0; i < ps.Length && same; i++)
                same = parameters[i] == ps[i].ParameterType.FullName;
            if (same)
                return true;
        }
        return false;
    }

    public TypeBinding Binding
    {
        get
        {
            if (Volatile.Read(ref _binding) is { } b)
                return b;
            lock (_gate)
                return _binding ??= TypeBinding.Build(this);
        }
    }
}
