namespace Tirvo.Scripting.Binding;

/// <summary>The managed slots that userdata handles point into: an array with a free list, plus object to handle for reference identity.</summary>
/// <remarks>
/// A handle is the slot index (low 32 bits) and the slot's generation (high 32 bits). Freeing a slot
/// bumps its generation, so a userdata that outlives its slot (resurrected by a finaliser of another
/// object after its own __gc ran) names nothing rather than whatever reuses the slot. A slot whose
/// generation is used up is retired, never reused.
/// </remarks>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private int[] _generations = new int[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // slot 0 means "not ours"
    private readonly Dictionary<object, long> _byObject = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    /// <summary>The object a handle names, or null when the handle is unknown or its object was released.</summary>
    public object? Get(long handle)
    {
        int slot = (int)handle;
        return (uint)slot < (uint)_slots.Length && _generations[slot] == (int)(handle >> 32) ? _slots[slot] : null;
    }

    /// <summary>True when <paramref name="handle"/> was issued by this table and has been released since.</summary>
    public bool IsReleased(long handle)
    {
        int slot = (int)handle;
        return slot > 0 && slot < _next && Get(handle) is null;
    }

    public bool TryGetHandle(object o, out long handle) => _byObject.TryGetValue(o, out handle);

    public long Add(object o)
    {
        int slot;
        if (_freeCount > 0)
            slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot >= _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _generations, _slots.Length);
            }
        }
        _slots[slot] = o;
        long handle = (uint)slot | ((long)_generations[slot] << 32);
        if (!o.GetType().IsValueType)
            _byObject[o] = handle;
        Count++;
        return handle;
    }

    /// <summary>Frees a slot when its userdata is collected; a newer userdata for the same object keeps its own mapping.</summary>
    public void Free(long handle)
    {
        int slot = (int)handle;
        if (Get(handle) is not { } o)
            return;
        _slots[slot] = null;
        if (_byObject.TryGetValue(o, out long current) && current == handle)
            _byObject.Remove(o);
        Count--;
        if (++_generations[slot] == int.MaxValue)
            return;
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        Array.Clear(_generations);
        _byObject.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
