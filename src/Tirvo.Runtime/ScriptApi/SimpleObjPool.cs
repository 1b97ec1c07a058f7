// A small generic pool of reusable objects of one reference type: hands out a kept object when it
// has one (last returned first), makes a new one otherwise, keeps given-back objects up to a fixed
// number and counts how many are out. An object given back while it is already kept is ignored
// with a warning. Used by the recycling scroll list; scripts reach it through
// the binding layer's reflection. Depends on nothing but the base library.
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>A last-in-first-out pool of reusable objects that keeps at most a fixed number of them.</summary>
public class SimpleObjPool<T> where T : class
{
    private readonly Stack<T> m_Stack;
    private readonly Func<T>? m_ctor;
    private readonly Action<T>? m_OnRecycle;
    private readonly int m_Size;
    private int m_UsedCount;

    /// <summary>A pool keeping at most <paramref name="max"/> objects, resetting given-back ones with <paramref name="actionOnReset"/> and making new ones with <paramref name="ctor"/> (else T's parameterless constructor).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="max"/> is negative.</exception>
    public SimpleObjPool(int max = 5, Action<T>? actionOnReset = null, Func<T>? ctor = null)
    {
        m_Stack = new Stack<T>(max);
        m_Size = max;
        m_OnRecycle = actionOnReset;
        m_ctor = ctor;
    }

    /// <summary>A kept object (the most recently given back), else a new one; counts it as out.</summary>
    public T Get()
    {
        T item;
        if (m_Stack.Count > 0) item = m_Stack.Pop();
        else if (m_ctor != null) item = m_ctor();
        // No new() constraint, so types without a public parameterless constructor can still be pooled with a factory.
        else item = Activator.CreateInstance<T>();
        m_UsedCount++;
        return item;
    }

    /// <summary>Resets <paramref name="item"/>, keeps it while the pool has room (else drops it) and counts it as back.</summary>
    public void Recycle(T item)
    {
        if (Holds(item))
        {
            // Keeping it twice would hand the one object to two users.
            Log.Warning($"SimpleObjPool: {item} is already back in the pool; the second give-back is ignored.");
            return;
        }
        m_OnRecycle?.Invoke(item);
        if (m_Stack.Count < m_Size) m_Stack.Push(item);
        m_UsedCount--;
    }

    /// <summary>How many given-back objects the pool keeps now.</summary>
    public int countInPool => m_Stack.Count;

    /// <summary>True when <paramref name="item"/> (that very object) is kept in the pool.</summary>
    public bool Holds(T item)
    {
        foreach (var kept in m_Stack)
            if (ReferenceEquals(kept, item)) return true;
        return false;
    }

    /// <summary>Drops every kept object; the count of objects out is unchanged.</summary>
    public void Purge() => m_Stack.Clear();

    public override string ToString() =>
        $"SimpleObjPool: item=[{typeof(T)}], inUse=[{m_UsedCount}], restInPool=[{m_Stack.Count}/{m_Size}] ";
}
