namespace Tirvo.Scripting.Binding;

/// <summary>One entry of the export list: the type, its withheld member names, and its compiled binding built on first use.</summary>
internal sealed class ExportedType
{
    private readonly object _gate = new();
    private TypeBinding? _binding;

    public ExportedType(LuaExports exports, Type type, string[] withheld)
    {
        Exports = exports;
        Type = type;
        Withheld = new HashSet<string>(withheld, StringComparer.Ordinal);
    }

    public LuaExports Exports { get; }
    public Type Type { get; }
    public HashSet<string> Withheld { get; }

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
