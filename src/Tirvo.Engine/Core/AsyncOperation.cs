namespace Tirvo.Engine.Core;

/// <summary>An operation that finishes over later frames; routines can yield it to wait for its end.</summary>
public class AsyncOperation : IYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    bool IYieldInstruction.KeepWaiting => !isDone;

    /// <summary>Runs on completion; added after completion, it runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and notifies; call on the main thread.</summary>
    protected void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var cb = _completed;
        _completed = null;
        cb?.Invoke(this);
    }
}
