// A typed event: an ordered list of callbacks of one argument. Adding appends without looking for
// an equal callback; invoking calls each once in order. The list is copied on change, so a
// dispatch under way keeps the callbacks it started with and invoking allocates nothing. A callback
// that throws ends that dispatch; the exception goes to the caller.
namespace Tirvo.Engine.Core;

/// <summary>An ordered list of callbacks with one argument, invoked in the order they were added.</summary>
public class TypedEvent<T>
{
    private Action<T>[] _calls = Array.Empty<Action<T>>();

    /// <summary>How many callbacks the event holds.</summary>
    public int listenerCount => _calls.Length;

    /// <summary>Appends <paramref name="call"/>; the same callback added twice runs twice.</summary>
    /// <exception cref="ArgumentNullException">A null callback, which would break every later dispatch.</exception>
    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var old = _calls;
        var next = new Action<T>[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = call;
        _calls = next;
    }

    /// <summary>Takes out the last callback equal to <paramref name="call"/>; nothing when there is none.</summary>
    public void RemoveListener(Action<T> call)
    {
        var old = _calls;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!Equals(old[i], call)) continue;
            var next = new Action<T>[old.Length - 1];
            Array.Copy(old, next, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            _calls = next;
            return;
        }
    }

    /// <summary>Empties the list; the event stays usable.</summary>
    public void RemoveAllListeners() => _calls = Array.Empty<Action<T>>();

    /// <summary>Calls every callback once, in order, with <paramref name="arg"/>.</summary>
    public void Invoke(T arg)
    {
        var calls = _calls;
        for (int i = 0; i < calls.Length; i++) calls[i](arg);
    }
}
