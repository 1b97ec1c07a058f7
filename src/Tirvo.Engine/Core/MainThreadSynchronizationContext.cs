/*
 * Hands posted callbacks to one world's MainThreadQueue, to run when it is drained; Send also
 * blocks its caller until the callback has run.
 */
namespace Tirvo.Engine.Core;

/// <summary>Sends continuations of awaited tasks back onto one world's main thread.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    internal MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queuing here would deadlock, since the waiting thread is the one that drains.
        if (_queue.IsCurrent)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        _queue.Post(_ =>
        {
            // Caught here, or Drain would only log it and the sender would never learn of the
            // failure.
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new InvalidOperationException("A call sent to the main thread failed.", failure);
    }

    /// <summary>
    /// Keeps the reference equal to the queue's Context, which Close compares.
    /// </summary>
    public override SynchronizationContext CreateCopy() => this;
}
