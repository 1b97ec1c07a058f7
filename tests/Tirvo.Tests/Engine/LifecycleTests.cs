/*
 * Pins down which callbacks a component receives, and in which order, while objects are created,
 * toggled, reparented, stepped and destroyed. Add attaches a Probe that writes tag.step entries to
 * a shared journal; Take returns the entries and empties it, so an assertion covers only what
 * happened since the previous Take. New SceneObjects join the current world, so a world has to
 * exist before them. Tests that expect FixedUpdate set a shorter fixed step before they step the
 * world.
 */
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();

    // Fixed steps only where a test asks for them, so frame journals stay short.
    public LifecycleTests() => Time.fixedDeltaTime = 1000f;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// AddComponent runs this callback before Awake, so the tag and journal are in place for the
    /// first entry. The extra setup comes last and may therefore write notes of its own or install
    /// a hook that already sees Awake.
    /// </summary>
    private Probe Add(SceneObject o, string tag, Action<Probe>? more = null) =>
        o.AddComponent<Probe>(p =>
        {
            p.Tag = tag;
            p.Journal = _journal;
            more?.Invoke(p);
        });

    private List<string> Take()
    {
        // Copied before clearing, since the field's own list is emptied on the next line and
        // refilled by later steps.
        var taken = _journal.ToList();
        _journal.Clear();
        return taken;
    }

    [Fact]
    public void Steps_run_in_order_from_awake_to_destroy()
    {
        Time.fixedDeltaTime = 0.25f;
        var o = new SceneObject("hero");
        var p = Add(o, "a", x => x.Note("configured"));
        // Awake and OnEnable have run by the time AddComponent returns; no step is needed for
        // them.
        Assert.Equal(["a.configured", "a.Awake", "a.OnEnable"], Take());
        Assert.Equal("a", p.TagSeenInAwake);

        _world.Step(0.25f);
        // A frame of 0.25 covers the fixed step of 0.25 exactly once, and that FixedUpdate falls
        // between Update and LateUpdate.
        Assert.Equal(["a.Start", "a.Update", "a.FixedUpdate", "a.LateUpdate"], Take());

        _world.Step(0.25f);
        Assert.Equal(["a.Update", "a.FixedUpdate", "a.LateUpdate"], Take());

        SceneObject.DestroyImmediate(o);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Take());

        _world.Step(0.25f);
        Assert.Empty(Take());
    }

    [Fact]
    public void Awake_waits_until_the_object_first_becomes_active()
    {
        var o = new SceneObject("sleeper");
        o.SetActive(false);
        Add(o, "a");
        _world.Step(0.1f);
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());

        _world.Step(0.1f);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Awake_of_a_child_waits_for_its_inactive_parent()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child's own active flag stays set; the parent's state alone holds Awake back.
        // Parenting has to come before Add, or the component would wake at once.
        child.transform.SetParent(parent.transform);
        Add(child, "c");
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Take());
    }

    [Fact]
    public void Destroying_a_component_that_never_woke_calls_nothing()
    {
        var o = new SceneObject("sleeper");
        o.SetActive(false);
        Add(o, "a");
        SceneObject.DestroyImmediate(o);
        // OnDisable answers an earlier OnEnable and OnDestroy an earlier Awake. Neither had run,
        // so nothing is owed.
        Assert.Empty(Take());
    }

    [Fact]
    public void Start_runs_before_the_first_update_in_the_next_frame()
    {
        var first = new SceneObject("first");
        Add(first, "a");
        _world.Step(0.1f);
        Take();

        var second = new SceneObject("second");
        Add(second, "b");
        Take();
        _world.Step(0.1f);
        // Waiting Starts run before any Update of the frame, so b.Start precedes a.Update. Each
        // later phase then visits the components in the order they were added.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        var host = new SceneObject("host");
        Add(host, "a", p => p.Hook = (self, step) =>
        {
            // The frame check adds b once; without it every later Update would add another.
            if (step == "Update" && Time.frameCount == 1) Add(self.sceneObject, "b");
        });
        Take();

        _world.Step(0.1f);
        // b wakes immediately, in the middle of the Update phase, but is left out of the rest of
        // the frame, LateUpdate included, because its Start has not run.
        Assert.Equal(["a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Take());

        _world.Step(0.1f);
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    [Fact]
    public void A_component_added_during_start_starts_in_the_next_frame()
    {
        var host = new SceneObject("host");
        Add(host, "a", p => p.Hook = (self, step) =>
        {
            if (step == "Start") Add(self.sceneObject, "b");
        });
        Take();

        _world.Step(0.1f);
        // b arrives while waiting Starts are being run, yet that same pass does not pick it up.
        Assert.Equal(["a.Start", "b.Awake", "b.OnEnable", "a.Update", "a.LateUpdate"], Take());

        _world.Step(0.1f);
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    [Fact]
    public void A_disabled_component_wakes_but_gets_no_frame_steps_until_enabled()
    {
        Time.fixedDeltaTime = 0.25f;
        var o = new SceneObject("o");
        var p = Add(o, "a", x => x.enabled = false);
        // Awake depends on the object being active, OnEnable on the component's own flag as well,
        // so a component disabled during setup gets only the first.
        Assert.Equal(["a.Awake"], Take());

        _world.Step(0.25f);
        Assert.Empty(Take());
        Assert.False(p.isActiveAndEnabled);

        p.enabled = true;
        Assert.Equal(["a.OnEnable"], Take());
        _world.Step(0.25f);
        Assert.Equal(["a.Start", "a.Update", "a.FixedUpdate", "a.LateUpdate"], Take());

        p.enabled = false;
        // Setting the value it already has is no change, so only one OnDisable is expected.
        p.enabled = false;
        Assert.Equal(["a.OnDisable"], Take());
        _world.Step(0.25f);
        Assert.Empty(Take());

        p.enabled = true;
        _world.Step(0.25f);
        // Start is missing on purpose: it runs once in a component's life, not after every enable.
        Assert.Equal(["a.OnEnable", "a.Update", "a.FixedUpdate", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Toggling_enabled_inside_awake_enables_once()
    {
        var o = new SceneObject("o");
        Add(o, "a", p => p.Hook = (self, step) =>
        {
            if (step != "Awake") return;
            // Whether to call OnEnable is settled from the state left when Awake returns. Toggling
            // inside Awake thus yields neither an OnDisable nor a second OnEnable.
            self.enabled = false;
            self.enabled = true;
        });
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());
    }

    [Theory]
    [InlineData("destroy itself")]
    [InlineData("deactivate its object")]
    [InlineData("disable itself")]
    public void A_component_that_leaves_the_frame_in_awake_gets_no_enable(string how)
    {
        var o = new SceneObject("o");
        Add(o, "a", p => p.Hook = (self, step) =>
        {
            if (step != "Awake") return;
            if (how == "destroy itself") SceneObject.DestroyImmediate(self);
            else if (how == "deactivate its object") self.sceneObject.SetActive(false);
            else self.enabled = false;
        });
        _world.Step(0.1f);
        // No case reports OnDisable, as OnEnable never ran, and only destruction adds OnDestroy,
        // because Awake did run. The step before this shows that Start and Update stay away too.
        Assert.Equal(how == "destroy itself" ? ["a.Awake", "a.OnDestroy"] : ["a.Awake"], Take());
    }

    [Fact]
    public void Start_waits_while_the_component_is_disabled_before_its_first_frame()
    {
        var o = new SceneObject("o");
        var p = Add(o, "a");
        p.enabled = false;
        Take();
        _world.Step(0.1f);
        Assert.Empty(Take());

        p.enabled = true;
        _world.Step(0.1f);
        // Start was postponed, not lost: the frame that passed while the component was disabled
        // did not use it up.
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void SetActive_calls_disable_and_enable_on_enabled_components_only()
    {
        var o = new SceneObject("o");
        Add(o, "a");
        var off = Add(o, "b");
        // b keeps its own disabled flag while the object is switched off and on, so none of the
        // entries below may come from it.
        off.enabled = false;
        _world.Step(0.1f);
        Take();

        o.SetActive(false);
        o.SetActive(false);
        Assert.Equal(["a.OnDisable"], Take());
        _world.Step(0.1f);
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(["a.OnEnable"], Take());
        _world.Step(0.1f);
        Assert.Equal(["a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_components_of_active_children_only()
    {
        var parent = new SceneObject("parent");
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        on.transform.SetParent(parent.transform);
        off.transform.SetParent(parent.transform);
        Add(on, "on");
        Add(off, "off");
        // This object is now inactive in its own right, so switching the parent changes nothing
        // for it in either direction.
        off.SetActive(false);
        Take();

        parent.SetActive(false);
        Assert.Equal(["on.OnDisable"], Take());
        parent.SetActive(true);
        Assert.Equal(["on.OnEnable"], Take());
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var o = new SceneObject("o");
        Add(o, "a");
        Take();

        o.transform.SetParent(inactive.transform);
        Assert.False(o.activeInHierarchy);
        Assert.Equal(["a.OnDisable"], Take());

        // The object's own active flag was never cleared. Without a parent that flag alone decides
        // again, which brings the OnEnable.
        o.transform.SetParent(null);
        Assert.Equal(["a.OnEnable"], Take());
    }

    /// <summary>
    /// The second value is the number of whole 0.25 steps in the summed time. For 0.375 + 0.375 the
    /// first frame runs one step and carries 0.125 over, and the second has 0.5 to spend and runs
    /// two, which makes 3. All times are exact in binary, so rounding cannot shift a step across a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 2)]
    [InlineData(new[] { 0.125f, 0.125f }, 1)]
    [InlineData(new[] { 0.125f }, 0)]
    [InlineData(new[] { 0.375f, 0.375f }, 3)]
    [InlineData(new[] { 0f, 0.25f, 0f }, 1)]
    public void FixedUpdate_runs_once_per_fixed_step_of_accumulated_frame_time(float[] frames, int fixedSteps)
    {
        Time.fixedDeltaTime = 0.25f;
        var o = new SceneObject("o");
        Add(o, "a");
        foreach (var dt in frames) _world.Step(dt);
        Assert.Equal(fixedSteps, _journal.Count(e => e == "a.FixedUpdate"));
        // Update runs once a frame whatever its length, even for the frames of zero time.
        Assert.Equal(frames.Length, _journal.Count(e => e == "a.Update"));
    }

    [Fact]
    public void Frame_time_is_counted_per_step()
    {
        _world.Step(0.25f);
        _world.Step(0.5f);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.75f, Time.time);
        Assert.Equal(0.5f, Time.deltaTime);
    }

    [Fact]
    public void Application_notifications_reach_components_of_active_objects()
    {
        var awake = new SceneObject("awake");
        var asleep = new SceneObject("asleep");
        asleep.SetActive(false);
        Add(awake, "a");
        Add(asleep, "b");
        Take();

        _world.Pause(true);
        _world.Pause(false);
        _world.Focus(false);
        _world.Quit();
        _world.Quit();
        // Nothing comes from b, whose object is inactive, and the second Quit adds no further
        // entry.
        Assert.Equal(["a.Pause:True", "a.Pause:False", "a.Focus:False", "a.Quit"], Take());
        Assert.True(_world.IsQuitting);
    }

    [Fact]
    public void Dispose_destroys_every_object_and_stops_being_current()
    {
        var world = new World();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        Add(root, "r");
        Add(child, "c");
        Take();

        world.Dispose();
        // Each object is disabled and destroyed completely before the next, the root ahead of its
        // child.
        Assert.Equal(["r.OnDisable", "r.OnDestroy", "c.OnDisable", "c.OnDestroy"], Take());
        Assert.True(root.destroyed);
        Assert.True(child.destroyed);
        // Making this world had already replaced _world, and disposing it does not bring _world
        // back. With no current world, a new SceneObject has nothing to join and is refused.
        Assert.Null(World.Current);
        Assert.Throws<ObjectDisposedException>(() => world.Step(0.1f));
        Assert.Throws<InvalidOperationException>(() => new SceneObject("late"));
    }

    [Fact]
    public void A_new_world_replaces_and_disposes_the_current_one()
    {
        var o = new SceneObject("old");
        Add(o, "a");
        Take();
        using var next = new World();
        Assert.Same(next, World.Current);
        Assert.True(o.destroyed);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Take());
    }

    /// <summary>
    /// NaN needs a case of its own: every ordering comparison with it is false, so a plain test for
    /// dt &lt; 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void Step_refuses_a_frame_time_that_is_not_a_non_negative_number(float dt) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Step(dt));
}
