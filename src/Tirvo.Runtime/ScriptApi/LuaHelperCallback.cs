// The bookkeeping of the callback forms (LuaHelper's downloads, SetTextureByUrl, SetClipByUrl).
// A script function handed to one of them is a counted delegate of its Lua environment, which
// refuses disposal while any is held; these operations call it once, so they release it when they
// end. The same function passed to several operations in flight is the same delegate, so holds are
// counted and the release waits for the last one. An exception that ends an operation (its
// download's, or the callback's own) is never handed back to the caller: it is raised again on the
// main thread, outside the caller, where the frame loop logs it as an exception entry.
// Main thread only, like the operations. Depends on the engine's MainThread and the Lua binding layer.
using System.Runtime.ExceptionServices;
using Tirvo.Engine.Core;
using Tirvo.Scripting;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Holds and releases the callbacks of the callback forms, and reports what ends them.</summary>
internal static class LuaHelperCallback
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Delegate, int> s_holds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Marks <paramref name="callback"/> as in use by one more operation.</summary>
    public static void Hold(Delegate? callback)
    {
        if (callback is null) return;
        lock (s_gate) s_holds[callback] = s_holds.GetValueOrDefault(callback) + 1;
    }

    /// <summary>Ends one operation's use; the last one releases a script function's delegate in its environment.</summary>
    public static void Release(Delegate? callback)
    {
        if (callback is null) return;
        lock (s_gate)
        {
            int left = s_holds.GetValueOrDefault(callback) - 1;
            if (left > 0)
            {
                s_holds[callback] = left;
                return;
            }
            s_holds.Remove(callback);
        }
        LuaEnv.TryReleaseCallback(callback);
    }

    /// <summary>Sees that a failure of <paramref name="operation"/>, now or later, is raised on the main thread outside the caller.</summary>
    public static void Observe(Task operation)
    {
        if (operation.IsCompletedSuccessfully) return;
        operation.ContinueWith(static t => Raise(t.Exception!), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Raise(AggregateException failure)
    {
        var inner = failure.InnerExceptions.Count == 1 ? failure.InnerExceptions[0] : failure;
        var captured = ExceptionDispatchInfo.Capture(inner);
        MainThread.Post(captured.Throw);
    }

    /// <summary>How many operations hold <paramref name="callback"/>; for tests.</summary>
    internal static int Holds(Delegate callback)
    {
        lock (s_gate) return s_holds.GetValueOrDefault(callback);
    }
}
