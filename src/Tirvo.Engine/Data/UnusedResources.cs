// The request to release resources nothing refers to any more. Resources here are managed objects,
// so the work is a collection off the main thread; the operation completes on the main thread.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Data;

/// <summary>Releases resources that nothing uses any more.</summary>
public static class UnusedResources
{
    /// <summary>Starts the release; it runs on its own and callers need not await it.</summary>
    public static AsyncOperation Unload()
    {
        var op = new Operation();
        _ = Task.Run(() =>
        {
            GC.Collect();
            MainThread.Post(op.Finish);
        });
        return op;
    }

    private sealed class Operation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
