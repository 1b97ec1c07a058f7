// One world's main thread and its work queue. Other threads (host calls, socket listeners, awaited
// tasks) hand work to the frame through Post; the frame drains everything that has arrived when it
// starts, in arrival order. Objects that post from threads of their own keep the queue (or the
// world) they were made in, so their work reaches that world whatever thread they run on.
using System.Collections.Concurrent;

namespace Tirvo.Engine.Core;

/// <summary>The thread that runs one world's frames, and the queue of work posted onto it.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _threadId = -1;
    private SynchronizationContext? _previousContext;
    private volatile bool _closed;

    internal MainThreadQueue() => Context = new MainThreadSynchronizationContext(this);

    /// <summary>Sends continuations of tasks awaited on the main thread back into this queue.</summary>
    public MainThreadSynchronizationContext Context { get; }

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;

    public int PendingCount => _queue.Count;

    /// <summary>Makes the calling thread the main thread and installs the queue's synchronisation context.</summary>
    internal void Claim()
    {
        _threadId = Environment.CurrentManagedThreadId;
        var current = SynchronizationContext.Current;
        if (current is not MainThreadSynchronizationContext) _previousContext = current;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Drops queued work, refuses more and puts back the context the main thread had before, so awaits after shut-down do not wait on a queue nobody drains.</summary>
    internal void Close()
    {
        _closed = true;
        _queue.Clear();
        if (!IsCurrent || SynchronizationContext.Current != Context) return;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        _previousContext = null;
    }

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>Queues work for the next frame; work posted after the world ended is dropped.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        if (!_closed) _queue.Enqueue((callback, state));
    }

    /// <summary>Runs the work that has arrived so far; work posted while draining waits for the next drain.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Diagnostics.Log.Exception(ex); }
        }
    }
}
