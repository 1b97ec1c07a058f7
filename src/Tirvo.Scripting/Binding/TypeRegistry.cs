namespace Tirvo.Scripting.Binding;

/// <summary>Process-wide entries made once per CLR type and numbered from 1, so userdata headers and C closures can name them by an integer.</summary>
internal sealed class TypeRegistry<T> where T : class
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, T?> _byType = new();
    private T?[] _byId = new T?[16];
    private int _count = 1;

    /// <summary>The entry for <paramref name="type"/>, made by <paramref name="make"/> (given the new id) on first use; null when it makes none.</summary>
    public T? For(Type type, Func<Type, int, T?> make)
    {
        lock (_gate)
        {
            if (_byType.TryGetValue(type, out var entry))
                return entry;
            entry = make(type, _count);
            _byType[type] = entry;
            if (entry is not null)
            {
                if (_count == _byId.Length)
                {
                    var grown = new T?[_byId.Length * 2];
                    Array.Copy(_byId, grown, _count);
                    Volatile.Write(ref _byId, grown);
                }
                _byId[_count++] = entry;
            }
            return entry;
        }
    }

    public T? ById(int id)
    {
        var all = Volatile.Read(ref _byId);
        return (uint)id < (uint)all.Length ? all[id] : null;
    }
}
