namespace Tirvo.Engine.Core;

/// <summary>Sends continuations of awaited tasks back onto the engine's main thread.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public static readonly MainThreadSynchronizationContext Instance = new();

    private MainThreadSynchronizationContext() { }

    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsCurrent)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        MainThread.Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new InvalidOperationException("A call sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
