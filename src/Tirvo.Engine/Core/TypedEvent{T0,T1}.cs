// A typed event of two arguments (animation-state notifications take this form): an ordered list
// of callbacks. Adding appends without looking for an equal callback; invoking calls each once in
// order. The list is copied on change, so a dispatch under way keeps the callbacks it started
// with (changes apply from the next one) and invoking allocates nothing. A callback that throws
// ends that dispatch; the exception goes to the caller.
namespace Tirvo.Engine.Core;

/// <summary>An ordered list of callbacks with two arguments, invoked in the order they were added.</summary>
public class TypedEvent<T0, T1>
{
    private Action<T0, T1>[] _calls = [];

    public int listenerCount => _calls.Length;

    /// <summary>Appends <paramref name="call"/>; the same callback added twice runs twice.</summary>
    /// <exception cref="ArgumentNullException">A null callback, which would break every later dispatch.</exception>
    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var old = _calls;
        var next = new Action<T0, T1>[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = call;
        _calls = next;
    }

    /// <summary>Takes out the last callback equal to <paramref name="call"/>; nothing when there is none.</summary>
    public void RemoveListener(Action<T0, T1> call)
    {
        var old = _calls;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!Equals(old[i], call)) continue;
            var next = new Action<T0, T1>[old.Length - 1];
            Array.Copy(old, next, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            _calls = next;
            return;
        }
    }

    /// <summary>Empties the list; the event stays usable.</summary>
    public void RemoveAllListeners() => _calls = [];

    public void Invoke(T0 arg0, T1 arg1)
    {
        var calls = _calls;
        for (int i = 0; i < calls.Length; i++) calls[i](arg0, arg1);
    }
}
