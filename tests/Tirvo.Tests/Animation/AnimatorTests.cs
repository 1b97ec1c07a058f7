/*
 * Drives the engine's animation state machine through scripted updates and checks which state is
 * current, how far it has played and which behaviour callbacks ran. Most tests build an
 * Idle/Walk/Jump controller, attach it to an animator and call Update by hand with chosen time
 * steps, so the expected times can be worked out exactly. The behaviours on those states append to
 * one list, which turns callback order into something a test can compare. The first update only
 * enters the default state, so a test has to spend one update before it can see time pass or a
 * transition fire.
 */
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Animation;

/// <summary>Writes every callback it gets into a shared journal.</summary>
public sealed class JournalBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Starts as a private list. A test that wants several behaviours in one sequence replaces it
    /// through the setup callback of AddStateMachineBehaviour.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "";

    /// <summary>
    /// The state info is matched by name, so this tries each state of layer 0 and returns the first
    /// that fits. A state on another layer would come out as "?" unless it shares a name with one
    /// on layer 0.
    /// </summary>
    private string Name(Animator a, AnimatorStateInfo info)
    {
        foreach (var s in a.controller!.layers[0].states)
            if (info.IsName(s.name)) return s.name;
        return "?";
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"{Tag}enter {Name(animator, stateInfo)}");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"{Tag}update {Name(animator, stateInfo)}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"{Tag}exit {Name(animator, stateInfo)}");
}

/// <summary>
/// Fails on entry, to test error isolation. The lookup test also uses it as a type that no state
/// carries.
/// </summary>
public sealed class ThrowingBehaviour : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("behaviour failed");
}

/// <summary>
/// xUnit builds a new instance for each test, so the world and the journal start empty every time
/// and Dispose ends that test's world.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Idle (2 s, looping) → Walk on bool "walking"; Walk → Jump on trigger "jump"; Jump → Idle at exit time 1.</summary>
    private (AnimatorController Controller, AnimatorState Idle, AnimatorState Walk, AnimatorState Jump) Controller()
    {
        var c = new AnimatorController();
        c.AddParameter("walking", AnimatorControllerParameterType.Bool);
        c.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        var layer = c.layers[0];
        var idle = layer.AddState("Idle", 2f);
        idle.loop = true;
        idle.tag = "calm";
        var walk = layer.AddState("Walk", 1f);
        var jump = layer.AddState("Jump", 0.5f);
        // The two "walking" transitions are opposites: If needs the bool true, IfNot needs it
        // false. Walk therefore holds for as long as the bool stays set.
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, 0, "walking");
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0, "walking");
        walk.AddTransition(jump).AddCondition(AnimatorConditionMode.If, 0, "jump");
        // This transition has no condition, so exit time alone fires it: after 0.5 s, one full
        // pass of Jump.
        jump.AddTransition(walk).hasExitTime = true;
        // Every state's behaviour shares the test's list, so entries from different states keep
        // their real order.
        foreach (var s in layer.states) s.AddStateMachineBehaviour<JournalBehaviour>(b => b.Journal = _journal);
        return (c, idle, walk, jump);
    }

    /// <summary>
    /// The controller is set in the setup callback. The scene object is not handed a world, yet
    /// stepping _world advances it, so the _world field has to exist first.
    /// </summary>
    private Animator Animator(AnimatorController c) => new SceneObject("actor").AddComponent<Animator>(a => a.controller = c);

    [Fact]
    public void The_first_update_enters_the_default_state_and_later_ones_advance_its_normalized_time()
    {
        var animator = Animator(Controller().Controller);

        // Entering uses up none of the 0.5 s: the time stays at 0 and no "update" is journalled.
        animator.Update(0.5f);
        Assert.Equal(["enter Idle"], _journal);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        animator.Update(0.5f);
        animator.Update(4f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The two later updates add 0.5 + 4 = 4.5 s, and 4.5 / 2 s of Idle is 2.25. A looping
        // state keeps counting past 1, with the whole part giving the completed passes.
        Assert.Equal(2.25f, info.normalizedTime, 5);
        Assert.Equal(["enter Idle", "update Idle", "update Idle"], _journal);
    }

    [Fact]
    public void The_state_info_carries_hashes_length_speed_tag_and_loop()
    {
        var animator = Animator(Controller().Controller);
        animator.Update(0);

        var info = animator.GetCurrentAnimatorStateInfo(0);

        // The type name is written in full because inside this class the plain name Animator, used
        // in an expression, finds the helper method above.
        Assert.Equal(Tirvo.Engine.Animation.Animator.StringToHash("Base Layer.Idle"), info.fullPathHash);
        Assert.Equal(Tirvo.Engine.Animation.Animator.StringToHash("Idle"), info.shortNameHash);
        Assert.True(info.IsName("Idle") && info.IsName("Base Layer.Idle") && !info.IsName("Walk"));
        Assert.True(info.IsTag("calm"));
        Assert.Equal((2f, 1f, 1f, true), (info.length, info.speed, info.speedMultiplier, info.loop));
    }

    /// <summary>
    /// The constant is larger than int.MaxValue, so unchecked is needed to keep its bits as a
    /// negative int, the form in which StringToHash returns it.
    /// </summary>
    [Fact]
    public void String_hash_is_crc32_of_the_utf8_text()
    {
        // The check value of CRC-32: "123456789" → 0xCBF43926.
        Assert.Equal(unchecked((int)0xCBF43926), Tirvo.Engine.Animation.Animator.StringToHash("123456789"));
        Assert.Equal(0, Tirvo.Engine.Animation.Animator.StringToHash(""));
    }

    [Fact]
    public void A_switch_enters_the_new_state_before_it_exits_the_old_one()
    {
        var animator = Animator(Controller().Controller);
        animator.Update(0.1f);

        animator.SetBool("walking", true);
        animator.Update(0.1f);
        animator.Update(0.1f);

        // The second update makes the whole switch, with no "update Idle" in it. Walk gets its
        // first "update" only in the third.
        Assert.Equal(["enter Idle", "enter Walk", "exit Idle", "update Walk"], _journal);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var animator = Animator(Controller().Controller);
        // With the bool set beforehand, the first zero-length update enters Idle and the second
        // moves to Walk, the only state that listens for "jump".
        animator.SetBool("walking", true);
        animator.Update(0);
        animator.Update(0);

        animator.SetTrigger("jump");
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // GetBool also reads a trigger, and false here shows that the transition consumed it.
        Assert.False(animator.GetBool("jump"));

        // At exit time 1 (0.5 s) Jump goes back to Walk, and the spent trigger does not send it to Jump again.
        animator.Update(0.25f);
        // Jump began at 0 when it was entered, so 0.25 s of 0.5 s is normalized time 0.5, still
        // short of the exit time.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        animator.Update(0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void A_cross_fade_evaluates_both_states_until_its_duration_has_passed()
    {
        var (c, idle, walk, _) = Controller();
        // Setting the duration on the shared helper's Idle to Walk transition turns the immediate
        // switch into a blend.
        idle.transitions[0].duration = 0.2f;
        var animator = Animator(c);
        animator.Update(0);

        animator.SetBool("walking", true);
        animator.Update(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Walk"));
        animator.Update(0.1f);
        animator.Update(0.1f);

        Assert.False(animator.IsInTransition(0));
        // Idle keeps getting updates after Walk has been entered, and its exit comes last, once
        // the blend is over.
        Assert.Equal(["enter Idle", "enter Walk", "update Idle", "update Idle", "update Walk", "update Walk", "exit Idle"], _journal);
        // The update that starts the fade leaves Walk at 0. The next two add 0.1 s each, which is
        // 0.2 of its 1 s length.
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
    }

    [Fact]
    public void Speed_of_the_animator_state_and_parameter_multiply()
    {
        var c = new AnimatorController();
        c.AddParameter("pace", AnimatorControllerParameterType.Float).defaultFloat = 2f;
        var s = c.layers[0].AddState("Run", 4f);
        s.speed = 0.5f;
        s.speedParameter = "pace";
        var animator = Animator(c);
        animator.speed = 2f;
        animator.Update(0);

        animator.Update(1f);

        // One second is scaled by the animator's 2, the state's 0.5 and the parameter's 2, giving
        // 2 s, and 2 / 4 s is 0.5. The speedMultiplier below reports the parameter's share alone.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
        Assert.Equal(2f, animator.GetCurrentAnimatorStateInfo(0).speedMultiplier);
    }

    [Fact]
    public void Play_jumps_to_a_named_state_at_the_next_update()
    {
        var animator = Animator(Controller().Controller);
        animator.Update(0);

        // Play ignores the transitions, as Idle has none to Jump. The last argument is a
        // normalized start time, which the zero-length update leaves at 0.5.
        animator.Play("Base Layer.Jump", 0, 0.5f);
        animator.Update(0);

        Assert.Equal(["enter Idle", "enter Jump", "exit Idle"], _journal);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void The_animator_component_advances_with_the_frame()
    {
        var animator = Animator(Controller().Controller);
        _world.Step(0.5f);
        _world.Step(0.5f);
        // The first step enters Idle and only the second counts: 0.5 / 2 s is 0.25.
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
    }

    [Fact]
    public void Each_animator_gets_its_own_behaviours_in_layer_then_state_order()
    {
        var c = new AnimatorController();
        var layer = c.layers[0];
        var a = layer.AddState("A");
        var b = layer.AddState("B");
        // B gets its behaviour before A, and the layer gets its own last, so the expected order
        // can only come from the layer and state order, not from the order of these calls.
        b.AddStateMachineBehaviour<JournalBehaviour>(j => j.Tag = "b");
        a.AddStateMachineBehaviour<JournalBehaviour>(j => j.Tag = "a");
        layer.AddStateMachineBehaviour<JournalBehaviour>(j => j.Tag = "layer");

        var first = Animator(c);
        var second = Animator(c);

        Assert.Equal(["layer", "a", "b"], first.GetBehaviours<JournalBehaviour>().Select(j => j.Tag));
        Assert.Same(first.GetBehaviours<JournalBehaviour>()[0], first.GetBehaviour<JournalBehaviour>());
        Assert.Same(first.GetBehaviour<JournalBehaviour>(), first.GetBehaviour<JournalBehaviour>());
        Assert.NotSame(first.GetBehaviour<JournalBehaviour>(), second.GetBehaviour<JournalBehaviour>());
        Assert.Null(first.GetBehaviour<ThrowingBehaviour>());
        Assert.Empty(first.GetBehaviours<ThrowingBehaviour>());
    }

    [Fact]
    public void A_layer_behaviour_hears_every_state_of_its_layer()
    {
        var (c, _, _, _) = Controller();
        // A separate list keeps the layer's entries apart from those the state behaviours write to
        // _journal.
        var journal = new List<string>();
        c.layers[0].AddStateMachineBehaviour<JournalBehaviour>(j => { j.Journal = journal; j.Tag = "layer "; });
        var animator = Animator(c);
        animator.Update(0);
        animator.SetBool("walking", true);
        animator.Update(0);

        Assert.Equal(["layer enter Idle", "layer enter Walk", "layer exit Idle"], journal);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var (c, idle, _, _) = Controller();
        // The throwing behaviour sits between the helper's journal behaviour and the "late" one,
        // so both sides of the failure are checked.
        idle.AddStateMachineBehaviour<ThrowingBehaviour>();
        idle.AddStateMachineBehaviour<JournalBehaviour>(b => { b.Journal = _journal; b.Tag = "late "; });
        var animator = Animator(c);

        animator.Update(0);

        Assert.Equal(["enter Idle", "late enter Idle"], _journal);
        Assert.Single(log.Of(LogKind.Exception), m => m.Contains("behaviour failed"));
    }

    [Fact]
    public void Unknown_parameters_warn_and_read_as_defaults()
    {
        using var log = new LogCapture();
        var animator = Animator(Controller().Controller);

        // Setting an undeclared name does not create it: the value true is dropped, and the read
        // below gives false.
        animator.SetBool("flying", true);

        Assert.False(animator.GetBool("flying"));
        Assert.Contains(log.Of(LogKind.Warning), m => m.Contains("'flying'"));
    }

    [Fact]
    public void A_transition_without_conditions_or_exit_time_never_fires()
    {
        var c = new AnimatorController();
        var a = c.layers[0].AddState("A");
        // The transition is left with no condition and no exit time, so nothing can set it off,
        // even in a 5 s update.
        a.AddTransition(c.layers[0].AddState("B"));
        var animator = Animator(c);
        animator.Update(0);
        animator.Update(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
    }
}
