/*
 * Covers the main thread queue of a World: posted work and await continuations run at the start of
 * a later Step, on the thread that created the world. A test makes its world in its own body,
 * posts or completes something, sometimes from another thread, then steps and compares the journal
 * or a component's Seen list. Creating a world installs its synchronisation context, and disposing
 * it puts the earlier one back.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

public sealed class MainThreadTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _log.Dispose();

    // Made inside each test: the test runner installs its own synchronisation context between the
    // fixture's constructor and the test body, and these tests need the engine's to be current.
    private static World NewWorld()
    {
        var world = new World();
        // Far longer than the 0.1 frames used here, so no FixedUpdate entry gets into the
        // journals.
        Time.fixedDeltaTime = 1000f;
        return world;
    }

    /// <summary>
    /// Returns only after the thread has ended, so all it posted is already queued and the
    /// assertions that follow do not race with it.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    [Fact]
    public void The_thread_that_created_the_world_is_the_main_thread()
    {
        using var world = NewWorld();
        Assert.True(MainThread.IsCurrent);
        // Starts as true, so the assertion passes only if the other thread really stored false.
        bool elsewhere = true;
        OnOtherThread(() => elsewhere = MainThread.IsCurrent);
        Assert.False(elsewhere);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_at_the_start_of_the_next_step()
    {
        using var world = NewWorld();
        new SceneObject("o").AddComponent<Probe>(p => { p.Tag = "p"; p.Journal = _journal; });
        // Drops the Awake and OnEnable entries that AddComponent has just caused.
        _journal.Clear();
        OnOtherThread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // A for loop has one variable for all its rounds. Capturing i itself would make
                // each call read 3, the value left when the loop ends.
                int n = i;
                MainThread.Post(() => _journal.Add($"posted{n}:{MainThread.IsCurrent}"));
            }
        });
        Assert.Empty(_journal);
        Assert.Equal(3, MainThread.PendingCount);

        world.Step(0.1f);
        // The queue is emptied before Start and Update, so components see the effects of posted
        // work in the same frame.
        Assert.Equal(["posted0:True", "posted1:True", "posted2:True", "p.Start", "p.Update", "p.LateUpdate"], _journal);
        Assert.Equal(0, MainThread.PendingCount);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var world = NewWorld();
        MainThread.Post(() =>
        {
            _journal.Add($"first@{Time.frameCount}");
            MainThread.Post(() => _journal.Add($"second@{Time.frameCount}"));
        });
        world.Step(0.1f);
        // The frame count is already raised when posted work runs, hence 1 and not 0. The inner
        // call stays queued, so work that posts itself again cannot keep a frame from ending.
        Assert.Equal(["first@1"], _journal);
        world.Step(0.1f);
        Assert.Equal(["first@1", "second@2"], _journal);
    }

    [Fact]
    public void Posted_work_that_throws_becomes_one_exception_entry_and_later_work_still_runs()
    {
        using var world = NewWorld();
        MainThread.Post(() => throw new TimeoutException("posted failure"));
        MainThread.Post((state) => _journal.Add((string)state!), "later");
        world.Step(0.1f);
        Assert.Equal(["TimeoutException: posted failure"], _log.Of(LogKind.Exception));
        // A failing call is logged and left behind; it does not stop the rest of the queue.
        Assert.Equal(["later"], _journal);
    }

    [Fact]
    public void A_new_world_drops_work_queued_for_the_old_one()
    {
        NewWorld();
        MainThread.Post(() => _journal.Add("stale"));
        using var next = new World();
        next.Step(0.1f);
        Assert.Empty(_journal);
    }

    private sealed class AwaitingComponent : ScriptComponent
    {
        public TaskCompletionSource<string> Signal = new();
        public readonly List<string> Seen = new();
        public int MainThreadId;

        protected internal override void Start()
        {
            MainThreadId = Environment.CurrentManagedThreadId;
            // The task is dropped on purpose: Wait returns at its first unfinished await, and the
            // frame goes on without it.
            _ = Wait();
        }

        private async Task Wait()
        {
            Seen.Add($"awaiting@{Time.frameCount}");
            // The await captures the engine's context. When another thread sets the result, the
            // rest is posted to the queue instead of running on that thread.
            var text = await Signal.Task;
            Seen.Add($"{text}@{Time.frameCount}:{MainThread.IsCurrent}:{Environment.CurrentManagedThreadId == MainThreadId}");
            // Yield posts the remainder while the queue is being emptied, so it has to wait for
            // the next step: done comes in frame 2, yielded in frame 3.
            await Task.Yield();
            Seen.Add($"yielded@{Time.frameCount}");
        }
    }

    [Fact]
    public void Disposing_the_world_puts_back_the_previous_synchronisation_context()
    {
        var before = SynchronizationContext.Current;
        var world = NewWorld();
        Assert.Same(world.MainThread.Context, SynchronizationContext.Current);
        world.Dispose();
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Await_continuations_run_on_the_main_thread_inside_a_later_step()
    {
        using var world = NewWorld();
        var c = new SceneObject("o").AddComponent<AwaitingComponent>();
        world.Step(0.1f);
        Assert.Equal(["awaiting@1"], c.Seen);

        OnOtherThread(() => c.Signal.SetResult("done"));
        // SetResult has returned by now, yet the continuation has not run; only a step lets it go
        // on.
        Assert.Equal(["awaiting@1"], c.Seen);

        world.Step(0.1f);
        Assert.Equal(["awaiting@1", "done@2:True:True"], c.Seen);
        world.Step(0.1f);
        Assert.Equal(["awaiting@1", "done@2:True:True", "yielded@3"], c.Seen);
        Assert.Empty(_log.Of(LogKind.Exception));
    }

    private sealed class AsyncVoidComponent : ScriptComponent
    {
        public readonly TaskCompletionSource Signal = new();

        /// <summary>
        /// An async void method has no task to keep its exception, so the runtime posts it to the
        /// context that was current at the call. That is the engine's queue, where it gets logged.
        /// </summary>
        protected internal override async void Start()
        {
            await Signal.Task;
            throw new ArithmeticException("async void failure");
        }
    }

    [Fact]
    public void An_exception_after_an_await_in_an_async_void_step_becomes_one_exception_entry()
    {
        using var world = NewWorld();
        var c = new SceneObject("o").AddComponent<AsyncVoidComponent>();
        world.Step(0.1f);
        OnOtherThread(() => c.Signal.SetResult());
        world.Step(0.1f);
        // The step before runs the continuation, which throws and has its exception posted. This
        // second step is the one in which that exception surfaces.
        world.Step(0.1f);
        Assert.Equal(["ArithmeticException: async void failure"], _log.Of(LogKind.Exception));
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_main_thread_to_run_the_call()
    {
        using var world = NewWorld();
        var context = world.MainThread.Context;
        // Send blocks its caller until the main thread has run the call, so it needs a thread that
        // is not joined before the step. OnOtherThread would wait here for ever.
        var sender = new Thread(() => context.Send(_ => _journal.Add($"sent:{MainThread.IsCurrent}"), null));
        sender.Start();
        while (MainThread.PendingCount == 0) Thread.Yield();
        Assert.Empty(_journal);
        world.Step(0.1f);
        sender.Join();
        Assert.Equal(["sent:True"], _journal);

        // On the main thread Send runs the call at once; queueing it would leave the thread
        // waiting for itself.
        context.Send(_ => _journal.Add("inline"), null);
        Assert.Equal(["sent:True", "inline"], _journal);
    }
}
