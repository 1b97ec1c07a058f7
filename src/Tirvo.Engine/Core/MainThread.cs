// The engine's main thread and its work queue. Other threads (host calls, socket listeners,
// awaited tasks) hand work to the frame through Post; the frame drains everything that has
// arrived when it starts, in arrival order.
using System.Collections.Concurrent;

namespace Tirvo.Engine.Core;

/// <summary>The engine's main thread: identity and the queue of work posted onto it.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();
    private static int s_threadId = -1;
    private static SynchronizationContext? s_previousContext;

    /// <summary>True on the thread that runs the frames.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Makes the calling thread the main thread and installs its synchronisation context.</summary>
    public static void Claim()
    {
        s_threadId = Environment.CurrentManagedThreadId;
        var current = SynchronizationContext.Current;
        if (current != MainThreadSynchronizationContext.Instance) s_previousContext = current;
        SynchronizationContext.SetSynchronizationContext(MainThreadSynchronizationContext.Instance);
    }

    /// <summary>Puts back the context the main thread had before Claim, so awaits after shut-down do not wait on a queue nobody drains.</summary>
    internal static void Release()
    {
        if (!IsCurrent || SynchronizationContext.Current != MainThreadSynchronizationContext.Instance) return;
        SynchronizationContext.SetSynchronizationContext(s_previousContext);
        s_previousContext = null;
    }

    public static void Post(Action action) => Queue.Enqueue((static s => ((Action)s!)(), action));

    public static void Post(SendOrPostCallback callback, object? state) => Queue.Enqueue((callback, state));

    public static int PendingCount => Queue.Count;

    /// <summary>Runs the work that has arrived so far; work posted while draining waits for the next drain.</summary>
    internal static void Drain()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Diagnostics.Log.Exception(ex); }
        }
    }

    /// <summary>Drops queued work; for engine shut-down and tests.</summary>
    internal static void Clear() => Queue.Clear();
}
