/*
 * Tests AnimatorStateListener, a state machine behaviour that passes state enter and exit
 * notifications on to callbacks. The constructor builds a controller with two states that switch
 * on the trigger "go", and the tests drive it by hand with SetTrigger and Update(0) instead of
 * stepping the World. The first Update enters Idle, and each later pair of SetTrigger and Update
 * switches to the other state. Callbacks must therefore be added before the Update whose
 * notification they are to see.
 */
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Interaction;

public sealed class AnimatorStateListenerTests : IDisposable
{
    private readonly World _world = new();
    private readonly Animator _animator;

    public AnimatorStateListenerTests()
    {
        // Idle → Walk on "go"; the listener sits on both states, a second one on Walk only.
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorControllerParameterType.Trigger);
        var idle = c.layers[0].AddState("Idle");
        var walk = c.layers[0].AddState("Walk");
        // The same trigger leads both ways, so setting "go" twice with an Update after each goes
        // from Idle to Walk and back to Idle.
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, 0, "go");
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0, "go");
        // Idle comes before Walk here and among the states. IdleListener and WalkListener pick
        // indices 0 and 1 and depend on that order.
        idle.AddStateMachineBehaviour<AnimatorStateListener>();
        walk.AddStateMachineBehaviour<AnimatorStateListener>();
        _animator = new SceneObject("actor").AddComponent<Animator>(a => a.controller = c);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asks the animator again on each access, which works because GetBehaviours returns the same
    /// instances each time.
    /// </summary>
    private AnimatorStateListener IdleListener => _animator.GetBehaviours<AnimatorStateListener>()[0];

    private AnimatorStateListener WalkListener => _animator.GetBehaviours<AnimatorStateListener>()[1];

    [Fact]
    public void The_animator_hands_out_its_own_listeners()
    {
        var all = _animator.GetBehaviours<AnimatorStateListener>();
        Assert.Equal(2, all.Length);
        Assert.Same(all[0], _animator.GetBehaviour<AnimatorStateListener>());
        Assert.Same(all[1], _animator.GetBehaviours<AnimatorStateListener>()[1]);
    }

    [Fact]
    public void A_fresh_listener_has_no_events_and_notifications_leave_it_so()
    {
        _animator.Update(0);
        _animator.SetTrigger("go");
        // By now Idle has been entered and left and Walk entered, so both kinds of notification
        // have met listeners without events, and none was created.
        _animator.Update(0);

        Assert.Null(IdleListener.onStateEnter);
        Assert.Null(IdleListener.onStateExit);
        Assert.Null(WalkListener.onStateEnter);
    }

    [Fact]
    public void Enter_callbacks_get_the_state_info_unchanged_and_the_layer_index_in_the_order_added()
    {
        var calls = new List<(string Who, AnimatorStateInfo Info, int Layer)>();
        Action<AnimatorStateInfo, int> a = (info, layer) => calls.Add(("a", info, layer));
        WalkListener.AddStateEnterListener(a);
        WalkListener.AddStateEnterListener((info, layer) => calls.Add(("b", info, layer)));
        // The same delegate a second time: it is neither merged nor dropped, hence "a", "b", "a"
        // below.
        WalkListener.AddStateEnterListener(a);
        // Enters Idle first, so that the next update is a real change into Walk.
        _animator.Update(0);

        _animator.SetTrigger("go");
        _animator.Update(0);

        // Read after the switch, so it describes Walk and can be compared with the info each
        // callback was given.
        var now = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(["a", "b", "a"], calls.Select(c => c.Who));
        Assert.All(calls, c => Assert.Equal((now, 0), (c.Info, c.Layer)));
        Assert.True(calls[0].Info.IsName("Walk"));
    }

    [Fact]
    public void Exit_callbacks_run_when_the_state_is_left()
    {
        var exited = new List<bool>();
        IdleListener.AddStateExitListener((info, _) => exited.Add(info.IsName("Idle")));
        _animator.Update(0);
        // Entering Idle alone must not raise its exit event.
        Assert.Empty(exited);

        _animator.SetTrigger("go");
        _animator.Update(0);

        Assert.Equal([true], exited);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Remove_all_empties_one_event_whatever_callback_it_is_given(bool passTheCallback)
    {
        int enters = 0, exits = 0;
        Action<AnimatorStateInfo, int> a = (_, _) => enters++;
        var listener = WalkListener;
        listener.AddStateEnterListener(a);
        // Adds 10 where the first callback adds 1, so a wrong total tells which one survived: 1,
        // 10, or 11 for both.
        listener.AddStateEnterListener((_, _) => enters += 10);
        listener.AddStateExitListener((_, _) => exits++);
        var enterEvent = listener.onStateEnter;

        // The argument does not select a callback: given the added one or null, the whole enter
        // event is emptied and the exit event is left alone.
        listener.RemoveAllStateEnterListener(passTheCallback ? a : null);
        _animator.Update(0);
        _animator.SetTrigger("go");
        _animator.Update(0);
        _animator.SetTrigger("go");
        _animator.Update(0);

        // The updates went Idle, Walk, Idle, so Walk was entered once and left once. Only the exit
        // callback was still there to count.
        Assert.Equal((0, 1), (enters, exits));
        // Emptying keeps the event object, so code that holds a reference to it still sees
        // callbacks added later.
        Assert.Same(enterEvent, listener.onStateEnter);
        Assert.Equal(0, enterEvent!.listenerCount);

        listener.AddStateEnterListener(a);
        Assert.Same(enterEvent, listener.onStateEnter);
        Assert.Equal(1, enterEvent.listenerCount);
    }

    [Fact]
    public void Remove_all_on_a_fresh_listener_leaves_the_events_null()
    {
        // With no event made yet there is nothing to empty, and the call must not create one as a
        // side effect.
        IdleListener.RemoveAllStateEnterListener(null);
        IdleListener.RemoveAllStateExitListener(null);
        Assert.Null(IdleListener.onStateEnter);
        Assert.Null(IdleListener.onStateExit);
    }

    [Fact]
    public void A_callback_that_empties_its_event_lets_that_dispatch_finish_and_the_next_finds_it_empty()
    {
        var listener = IdleListener;
        var calls = new List<string>();
        listener.AddStateEnterListener((_, _) =>
        {
            calls.Add("first");
            // Runs in the middle of the dispatch. "second" is still called this time, because
            // removal only affects later dispatches.
            listener.RemoveAllStateEnterListener(null);
        });
        listener.AddStateEnterListener((_, _) => calls.Add("second"));

        _animator.Update(0);
        _animator.SetTrigger("go");
        _animator.Update(0);
        _animator.SetTrigger("go");
        _animator.Update(0);

        // Idle is entered twice, at the first and the third update. The second entry finds no
        // callbacks, so each name appears once.
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void A_throwing_callback_ends_its_dispatch_is_logged_and_the_next_dispatch_runs_all_again()
    {
        using var log = new LogCapture();
        var listener = IdleListener;
        var calls = new List<string>();
        bool fail = true;
        listener.AddStateEnterListener((_, _) =>
        {
            calls.Add("first");
            // Stops the dispatch before "second" is reached. The exception goes to the log and
            // does not come out of Update.
            if (fail) throw new InvalidOperationException("subscriber failed");
        });
        listener.AddStateEnterListener((_, _) => calls.Add("second"));

        _animator.Update(0);
        // Cleared after the first entry into Idle, so the return to Idle runs both callbacks.
        fail = false;
        _animator.SetTrigger("go");
        _animator.Update(0);
        _animator.SetTrigger("go");
        _animator.Update(0);

        // The first entry gives "first" alone, the second gives "first" and "second". The throwing
        // callback stayed registered.
        Assert.Equal(["first", "first", "second"], calls);
        Assert.Single(log.Of(LogKind.Exception), m => m.Contains("subscriber failed"));
    }

    [Fact]
    public void Assigning_null_drops_the_event_and_the_next_add_makes_a_new_one()
    {
        var listener = IdleListener;
        listener.AddStateExitListener((_, _) => { });
        var old = listener.onStateExit;

        // Unlike the remove-all methods, this lets go of the event object itself, so the old one
        // gets no further callbacks through the listener.
        listener.onStateExit = null;
        listener.AddStateExitListener((_, _) => { });

        Assert.NotSame(old, listener.onStateExit);
        Assert.Equal(1, listener.onStateExit!.listenerCount);
    }

    [Fact]
    public void Events_are_kept_when_the_animator_goes_away()
    {
        // Fetched before the destruction, since the property goes through the animator.
        var listener = IdleListener;
        listener.AddStateEnterListener((_, _) => { });
        SceneObject.DestroyImmediate(_animator.sceneObject);
        // Destroying the animator's object does not empty the events. CollisionListener differs
        // here: its events are emptied when it is destroyed.
        Assert.Equal(1, listener.onStateEnter!.listenerCount);
    }
}
