/*
 * Tests when routines run, wait, stop and fail, measured in frames of a World that the tests step
 * by hand. A Probe component owns the routines, and the enumerators Counting and Waiting write
 * entries such as "r1@2" into _trace, so one list shows both the order and the frame of each step.
 * Frame 0 is the time before the first Step, and work done between steps is seen by the next
 * frame. LogCapture collects what the engine logs, which is how a failing routine shows itself.
 */
using System.Collections;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly World _world = new();
    private readonly List<string> _trace = new();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The new object joins the current World without being handed one, so _world must exist before
    /// this is called.
    /// </summary>
    private static Probe NewProbe(string name = "o") => new SceneObject(name).AddComponent<Probe>();

    /// <summary>
    /// Adds one entry per step and an end entry after the last yield, so steps of 2 started in
    /// frame 0 give r0@0, r1@1 and rend@2.
    /// </summary>
    private IEnumerator Counting(string tag, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            _trace.Add($"{tag}{i}@{Time.frameCount}");
            yield return null;
        }
        _trace.Add($"{tag}end@{Time.frameCount}");
    }

    private IEnumerator Waiting(object? what)
    {
        _trace.Add($"before@{Time.frameCount}");
        yield return what;
        _trace.Add($"after@{Time.frameCount}");
    }

    /// <summary>
    /// A quarter second is exact in binary, so the summed time meets the wait limits without
    /// rounding error.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0.25f);
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_each_null_waits_one_frame()
    {
        var p = NewProbe();
        var r = p.StartRoutine(Counting("r", 2));
        Assert.Equal(["r0@0"], _trace);
        Assert.True(r.IsRunning);

        Frames(3);
        Assert.Equal(["r0@0", "r1@1", "rend@2"], _trace);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    public void A_routine_started_during_a_frame_resumes_in_the_next_frame(string step)
    {
        // The fixed step equals the frame length so that FixedUpdate also runs in frame 1, where
        // the hook expects it.
        Time.fixedDeltaTime = 0.25f;
        new SceneObject("o").AddComponent<Probe>(p => p.Hook = (self, s) =>
        {
            // The hook runs for every lifecycle call, so the frame check keeps Update and its like
            // from starting a new routine each frame.
            if (s == step && Time.frameCount == 1) self.StartRoutine(Counting("r", 2));
        });
        Frames(3);
        Assert.Equal(["r0@1", "r1@2", "rend@3"], _trace);
    }

    [Fact]
    public void A_routine_started_by_another_routine_resumes_in_the_next_frame()
    {
        var p = NewProbe();
        IEnumerator Outer()
        {
            yield return null;
            p.StartRoutine(Counting("inner", 1));
        }
        // Outer stops at its first yield here and starts the inner routine only in frame 1. The
        // inner one must not be advanced again in that same pass, hence innerend@2.
        p.StartRoutine(Outer());
        Frames(3);
        Assert.Equal(["inner0@1", "innerend@2"], _trace);
    }

    [Theory]
    // frames are 0.25 s; the routine yields in frame 1 (time 0.25)
    [InlineData(0f, 2)]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(1f, 5)]
    public void WaitForSeconds_resumes_in_the_first_frame_at_or_after_the_wait(float seconds, int resumeFrame)
    {
        new SceneObject("o").AddComponent<Probe>(p => p.Hook = (self, s) =>
        {
            // Start runs in frame 1 at time 0.25, so a wait of 0.5 is due at 0.75, which is frame
            // 3, and a wait of 1 is due at 1.25, which is frame 5. A wait of 0 is already due but
            // still costs one frame.
            if (s == "Start") self.StartRoutine(Waiting(new WaitForSeconds(seconds)));
        });
        Frames(6);
        Assert.Equal(["before@1", $"after@{resumeFrame}"], _trace);
    }

    [Fact]
    public void An_async_operation_holds_the_routine_until_it_completes()
    {
        var op = new TestOperation();
        NewProbe().StartRoutine(Waiting(op));
        Frames(3);
        Assert.Equal(["before@0"], _trace);

        // Finishing between frames does not resume the routine by itself; the next frame, number
        // 4, notices it.
        op.Finish();
        Frames(1);
        Assert.Equal(["before@0", "after@4"], _trace);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
    }

    [Fact]
    public void Completed_runs_once_on_completion_or_at_once_when_added_afterwards()
    {
        var op = new TestOperation();
        int calls = 0;
        op.completed += _ => calls++;
        op.Finish();
        // The second call must not raise the event again, so the count stays at 1.
        op.Finish();
        Assert.Equal(1, calls);

        AsyncOperation? seen = null;
        // The operation is already done, so the handler runs during the subscription itself and
        // seen is set before the next line.
        op.completed += o => seen = o;
        Assert.Same(op, seen);
    }

    private sealed class Gate : IYieldInstruction
    {
        public bool Open;
        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void A_yield_instruction_holds_the_routine_while_it_keeps_waiting()
    {
        var gate = new Gate();
        NewProbe().StartRoutine(Waiting(gate));
        Frames(2);
        // Frames 1 and 2 find the gate closed; KeepWaiting is asked again in frame 3, which lets
        // the routine go on.
        gate.Open = true;
        Frames(1);
        Assert.Equal(["before@0", "after@3"], _trace);
    }

    [Fact]
    public void A_task_holds_the_routine_until_it_has_completed()
    {
        var tcs = new TaskCompletionSource();
        NewProbe().StartRoutine(Waiting(tcs.Task));
        Frames(2);
        tcs.SetResult();
        Frames(1);
        Assert.Equal(["before@0", "after@3"], _trace);
    }

    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_outer_one_goes_on()
    {
        IEnumerator Outer()
        {
            _trace.Add($"outer-a@{Time.frameCount}");
            // The inner enumerator takes its first step in the same frame as the yield, and the
            // outer one resumes in the frame where the inner one ends, so nesting adds no frame of
            // its own.
            yield return Counting("inner", 2);
            _trace.Add($"outer-b@{Time.frameCount}");
        }
        NewProbe().StartRoutine(Outer());
        Frames(3);
        Assert.Equal(["outer-a@0", "inner0@0", "inner1@1", "innerend@2", "outer-b@2"], _trace);
    }

    [Fact]
    public void StopAllRoutines_stops_only_the_routines_of_that_component()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        var a1 = a.StartRoutine(Counting("a", 5));
        var a2 = a.StartRoutine(Counting("x", 5));
        var b1 = b.StartRoutine(Counting("b", 5));

        a.StopAllRoutines();
        Frames(1);
        Assert.False(a1.IsRunning);
        Assert.False(a2.IsRunning);
        Assert.True(b1.IsRunning);
        Assert.Equal(["a0@0", "x0@0", "b0@0", "b1@1"], _trace);
    }

    [Fact]
    public void StopRoutine_stops_one_routine_and_a_routine_may_stop_itself()
    {
        var p = NewProbe();
        Routine? self = null;
        IEnumerator SelfStopping()
        {
            yield return null;
            // The variable self is assigned only when StartRoutine returns, so the yield above is
            // needed before it is read. Stopping does not cut off the step in progress: "after
            // stop" is still traced, and the next yield is the last.
            p.StopRoutine(self);
            _trace.Add("after stop");
            yield return null;
            _trace.Add("never");
        }
        self = p.StartRoutine(SelfStopping());
        var other = p.StartRoutine(Counting("o", 5));
        p.StopRoutine(other);
        // A null routine is accepted and changes nothing.
        p.StopRoutine(null);
        Frames(3);
        Assert.Equal(["o0@0", "after stop"], _trace);
    }

    public static TheoryData<string> Endings() => ["destroy component", "destroy object", "deactivate object", "deactivate parent"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_stop_when_their_owner_is_destroyed_or_deactivated(string ending)
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.transform.SetParent(parent.transform);
        var p = o.AddComponent<Probe>();
        var r = p.StartRoutine(Counting("r", 5));
        Frames(1);

        switch (ending)
        {
            case "destroy component": SceneObject.DestroyImmediate(p); break;
            // This is the deferred Destroy, which acts at the end of the next frame, so the
            // routine still gets its step r2@2. The other endings act at once and leave only two
            // entries.
            case "destroy object": SceneObject.Destroy(o); break;
            case "deactivate object": o.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        Frames(2);
        if (ending == "destroy object") Assert.Equal(["r0@0", "r1@1", "r2@2"], _trace);
        else Assert.Equal(["r0@0", "r1@1"], _trace);
        Assert.False(r.IsRunning);

        if (ending.StartsWith("deactivate"))
        {
            // Activating the owner again does not revive a stopped routine, so the trace keeps its
            // two entries.
            parent.SetActive(true);
            o.SetActive(true);
            Frames(1);
            Assert.Equal(2, _trace.Count);
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_or_destroyed_owner()
    {
        var p = NewProbe();
        p.sceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Counting("r", 1)));
        p.sceneObject.SetActive(true);
        SceneObject.DestroyImmediate(p);
        Assert.Throws<ObjectDestroyedException>(() => p.StartRoutine(Counting("r", 1)));
        // An iterator body runs nothing until it is first advanced, so an empty trace shows that
        // both refusals came before the first step.
        Assert.Empty(_trace);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_throwing_routine_becomes_one_exception_entry_and_ends_while_others_go_on(int failAfterYields)
    {
        IEnumerator Failing()
        {
            for (int i = 0; i < failAfterYields; i++) yield return null;
            throw new FormatException("bad routine");
        }
        var p = NewProbe();
        // With 0 yields the exception is thrown during this very call. It must reach the log and
        // not the caller, otherwise the next routine would never be started.
        var bad = p.StartRoutine(Failing());
        p.StartRoutine(Counting("ok", 3));
        Frames(4);

        Assert.Equal(["FormatException: bad routine"], _log.Of(LogKind.Exception));
        Assert.False(bad.IsRunning);
        Assert.Equal(["ok0@0", "ok1@1", "ok2@2", "okend@3"], _trace);
    }
}
