// The running world's main thread and work queue, for code that does not hold its world. Work
// posted where no world is running is dropped, as it would be when the next world starts.
namespace Tirvo.Engine.Core;

/// <summary>The running world's main thread: identity and the queue of work posted onto it.</summary>
public static class MainThread
{
    /// <summary>True on the thread that runs the running world's frames.</summary>
    public static bool IsCurrent => World.Current?.MainThread.IsCurrent ?? false;

    public static void Post(Action action) => World.Current?.MainThread.Post(action);

    public static void Post(SendOrPostCallback callback, object? state) => World.Current?.MainThread.Post(callback, state);

    public static int PendingCount => World.Current?.MainThread.PendingCount ?? 0;
}
