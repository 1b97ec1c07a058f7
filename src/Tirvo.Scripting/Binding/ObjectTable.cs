namespace Tirvo.Scripting.Binding;

/// <summary>The managed slots that userdata handles point into: an array with a free list, plus object to handle for reference identity.</summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // handle 0 means "not ours"
    private readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public bool TryGetHandle(object o, out int handle) => _byObject.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h;
        if (_freeCount > 0)
            h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _slots.Length)
                Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[h] = o;
        if (!o.GetType().IsValueType)
            _byObject[o] = h;
        Count++;
        return h;
    }

    /// <summary>Frees a slot when its userdata is collected; a newer userdata for the same object keeps its own mapping.</summary>
    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length || _slots[handle] is not { } o)
            return;
        _slots[handle] = null;
        if (_byObject.TryGetValue(o, out int current) && current == handle)
            _byObject.Remove(o);
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _byObject.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
