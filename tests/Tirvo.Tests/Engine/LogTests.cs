/*
 * Checks how Log turns a value into an entry and which listeners receive it. AnyThreadEntry
 * listeners, here mostly a LogCapture, hear entries from every thread; MainThreadEntry listeners,
 * recorded in _mainThread, hear only those from the main thread. The fixture creates a World so
 * that the test's own thread is that main thread.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

[Collection("Serial")]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the capture is listening before the world is
    /// made. Dispose goes the other way round and keeps listening until the world is gone.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly World _world = new();
    private readonly List<(string Message, LogKind Kind)> _mainThread = new();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    private void ListenOnMainThread() => Log.MainThreadEntry += (message, _, kind) => _mainThread.Add((message, kind));

    /// <summary>
    /// Each row gives a write, its expected text and its kind. A null is written as the word Null,
    /// and an exception as its type name and message through Error and Exception alike, so that
    /// only the kind tells the two apart.
    /// </summary>
    public static TheoryData<Action, string, LogKind> Writers() => new()
    {
        { () => Log.Info("hello"), "hello", LogKind.Info },
        { () => Log.Info(null), "Null", LogKind.Info },
        { () => Log.Warning(42), "42", LogKind.Warning },
        { () => Log.Error("broken"), "broken", LogKind.Error },
        { () => Log.Error(new KeyNotFoundException("no key")), "KeyNotFoundException: no key", LogKind.Error },
        { () => Log.Exception(new NotSupportedException("nope")), "NotSupportedException: nope", LogKind.Exception },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Each_entry_reaches_sinks_and_the_main_thread_callback_with_its_kind(Action write, string message, LogKind kind)
    {
        ListenOnMainThread();
        write();
        var entry = Assert.Single(_log.Entries);
        Assert.Equal((message, kind), (entry.Message, entry.Kind));
        Assert.Equal([(message, kind)], _mainThread);
    }

    [Fact]
    public void An_exception_entry_carries_the_stack_trace_of_the_exception()
    {
        // Really thrown, because an exception object has no stack trace until then; the trace
        // starts in this method, whose name is looked for below.
        try { throw new InvalidOperationException("thrown"); }
        catch (Exception ex) { Log.Exception(ex); }
        Assert.Contains(nameof(An_exception_entry_carries_the_stack_trace_of_the_exception), Assert.Single(_log.Entries).StackTrace);
    }

    [Fact]
    public void Entries_from_other_threads_reach_sinks_only()
    {
        ListenOnMainThread();
        var t = new Thread(() => Log.Warning("from a worker"));
        t.Start();
        // Joining first makes the order of the two entries certain. The worker's entry is captured
        // at all because the capture's flag flows into threads started by the test.
        t.Join();
        Log.Info("from the main thread");

        Assert.Equal(["from a worker", "from the main thread"], _log.Entries.Select(e => e.Message));
        Assert.Equal([("from the main thread", LogKind.Info)], _mainThread);
    }

    [Fact]
    public void A_main_thread_callback_that_logs_and_throws_gives_one_exception_entry_per_entry()
    {
        int calls = 0;
        Log.MainThreadEntry += (message, _, _) =>
        {
            calls++;
            // This logs from inside a listener. Such nested entries reach the sinks but not the
            // main thread listeners, otherwise the callback would call itself without end; calls
            // staying at 2 shows it.
            Log.Error("forwarding failed for " + message);
            throw new IOException("host gone");
        };
        ListenOnMainThread();

        Log.Info("first");
        Log.Info("second");

        Assert.Equal(2, calls);
        Assert.Equal(["IOException: host gone", "IOException: host gone"], _log.Of(LogKind.Exception));
        Assert.Equal(["forwarding failed for first", "forwarding failed for second"], _log.Of(LogKind.Error));
        // The listener added after the throwing one still gets both entries, and neither the
        // nested errors nor the logged exceptions.
        Assert.Equal([("first", LogKind.Info), ("second", LogKind.Info)], _mainThread);
    }

    [Fact]
    public void A_throwing_sink_does_not_keep_other_sinks_from_the_entry()
    {
        var seen = new List<string>();
        LogCallback throwing = (_, _, _) => throw new InvalidOperationException("sink down");
        // AnyThreadEntry calls its listeners on whichever thread logs, hence the lock.
        LogCallback seeing = (message, _, _) => { lock (seen) seen.Add(message); };
        Log.AnyThreadEntry += throwing;
        // Subscribed after the throwing sink, so it is reached only if that failure does not end
        // the round.
        Log.AnyThreadEntry += seeing;
        Log.Info("still logged");
        Log.AnyThreadEntry -= throwing;
        Log.AnyThreadEntry -= seeing;
        Assert.Contains("still logged", seen);
    }

    [Fact]
    public void Removed_listeners_get_nothing()
    {
        int calls = 0;
        // Kept in a variable so that -= is given the delegate that += added; a second lambda with
        // the same text would not be sure to match.
        LogCallback counting = (_, _, _) => calls++;
        Log.MainThreadEntry += counting;
        Log.AnyThreadEntry += counting;
        Log.Info("both");
        Log.MainThreadEntry -= counting;
        Log.Info("sink only");
        Log.AnyThreadEntry -= counting;
        Log.Info("nobody");
        // The first entry counts twice, once for each event, the second once and the third not at
        // all: 2 + 1 + 0 = 3.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void An_exception_from_a_component_reaches_the_main_thread_callback_once()
    {
        ListenOnMainThread();
        new SceneObject("o").AddComponent<Probe>(p => p.ThrowIn = "Awake");
        // The exception thrown in Awake is logged instead of leaving AddComponent, or the test
        // would have failed one line earlier.
        Assert.Equal([("InvalidOperationException: p fails in Awake", LogKind.Exception)], _mainThread);
    }
}
