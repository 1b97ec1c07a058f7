/*
 * Covers the life of scene objects and their components: creation, activation, lookup, destruction
 * and scene changes. Objects join the current World when constructed, and the tests advance it
 * with Step to make deferred work happen. Probes made through Add write their lifecycle calls into
 * one shared journal, so its contents give the order of calls across several objects. Tests that
 * care only about later events clear the journal after the setup, because adding a probe to an
 * active object already records Awake and OnEnable.
 */
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

public sealed class SceneObjectTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// A fixed step far longer than the frames used here keeps FixedUpdate entries out of the
    /// journal, whose exact contents some tests compare.
    /// </summary>
    public SceneObjectTests() => Time.fixedDeltaTime = 1000f;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The callback runs before Awake, so the very first entry already carries the right tag and
    /// lands in the shared journal.
    /// </summary>
    private Probe Add(SceneObject o, string tag, Action<Probe>? more = null) =>
        o.AddComponent<Probe>(p =>
        {
            p.Tag = tag;
            p.Journal = _journal;
            more?.Invoke(p);
        });

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform);
        return o;
    }

    [Fact]
    public void A_new_object_has_its_name_a_transform_and_is_active()
    {
        var o = new SceneObject("crate");
        Assert.Equal("crate", o.name);
        // The transform is itself a component, so a new object starts with exactly one; later
        // tests rely on this when they expect a single component after a refused add.
        Assert.Same(o.transform, Assert.Single(o.components));
        Assert.Same(o, o.transform.sceneObject);
        Assert.True(o.activeSelf);
        Assert.True(o.activeInHierarchy);
        Assert.False(o.destroyed);
        Assert.Contains(o, _world.Objects);
    }

    [Theory]
    // parent active, child active → child activeSelf, child activeInHierarchy
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void Active_in_hierarchy_needs_the_object_and_every_ancestor_active(
        bool parentActive, bool childActive, bool childSelf, bool childInHierarchy)
    {
        var grand = new SceneObject("grand");
        var parent = Child("parent", grand);
        var child = Child("child", parent);
        parent.SetActive(parentActive);
        child.SetActive(childActive);
        Assert.Equal(childSelf, child.activeSelf);
        Assert.Equal(childInHierarchy, child.activeInHierarchy);
        // Deactivating works downwards only, so the grandparent stays active in each row.
        Assert.True(grand.activeInHierarchy);
    }

    [Fact]
    public void Components_are_found_by_type_in_order_and_not_once_destroyed()
    {
        var o = new SceneObject("o");
        var a = Add(o, "a");
        var b = Add(o, "b");
        Assert.Same(a, o.GetComponent<Probe>());
        // Lookup accepts a base type and returns the first match. The transform comes earlier but
        // is not a ScriptComponent, so it is passed over.
        Assert.Same(a, o.GetComponent(typeof(ScriptComponent)));
        Assert.Equal([a, b], o.GetComponents<Probe>());
        Assert.Same(o.transform, a.GetComponent<Transform>());

        SceneObject.DestroyImmediate(a);
        Assert.True(a.destroyed);
        Assert.False(o.destroyed);
        Assert.Same(b, o.GetComponent<Probe>());
        Assert.DoesNotContain(a, o.components);
    }

    [Fact]
    public void GetComponentInChildren_searches_the_subtree_and_skips_inactive_objects_unless_asked()
    {
        var root = new SceneObject("root");
        var hidden = Child("hidden", root);
        var p = Add(hidden, "p");
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Theory]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(ScriptComponent))]
    [InlineData(typeof(string))]
    public void AddComponent_refuses_types_that_cannot_be_added(Type type)
    {
        var o = new SceneObject("o");
        Assert.Throws<ArgumentException>(() => o.AddComponent(type));
        Assert.Single(o.components);
    }

    [Fact]
    public void A_second_transform_cannot_be_added()
    {
        var o = new SceneObject("o");
        Assert.Throws<ArgumentException>(() => o.AddComponent<Transform>());
        Assert.Single(o.components);
    }

    [Fact]
    public void AddComponent_by_type_configures_before_awake()
    {
        var o = new SceneObject("o");
        var c = (Probe)o.AddComponent(typeof(Probe), c => ((Probe)c).Tag = "typed");
        Assert.Equal("typed", c.TagSeenInAwake);
    }

    [Fact]
    public void Find_returns_the_first_active_object_with_the_name()
    {
        var inactive = new SceneObject("target");
        // The inactive object is the oldest with this name, so a search that ignored activity
        // would return it instead of first.
        inactive.SetActive(false);
        var first = new SceneObject("target");
        new SceneObject("target");
        var parent = new SceneObject("parent");
        Child("nested", parent);
        parent.SetActive(false);

        Assert.Same(first, SceneObject.Find("target"));
        // The nested object is active itself, but its parent is not, so the search goes by the
        // whole hierarchy.
        Assert.Null(SceneObject.Find("nested"));
        Assert.Null(SceneObject.Find("nobody"));

        SceneObject.DestroyImmediate(first);
        // The third object named target is now the match, since the oldest is still inactive.
        Assert.NotSame(first, SceneObject.Find("target"));
        Assert.NotNull(SceneObject.Find("target"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var doomed = new SceneObject("doomed");
        var other = new SceneObject("other");
        Add(doomed, "d");
        Add(other, "o", p => p.Hook = (_, step) =>
        {
            // The request comes in the middle of frame 1, when the other object's Update runs. The
            // doomed object still gets its LateUpdate in that frame and is torn down after it.
            if (step == "Update" && Time.frameCount == 1) SceneObject.Destroy(doomed);
            if (step == "LateUpdate" && Time.frameCount == 1) p.Note(doomed.destroyed ? "gone" : "still here");
        });
        _journal.Clear();

        _world.Step(0.1f);
        Assert.True(doomed.destroyed);
        Assert.Null(SceneObject.Find("doomed"));
        Assert.DoesNotContain(doomed, _world.Objects);
        // Probe writes a step before it calls the hook, so "o.still here" follows "o.LateUpdate".
        // Disabling comes before destroying.
        Assert.Equal(
            ["d.Start", "o.Start", "d.Update", "o.Update", "d.LateUpdate", "o.LateUpdate", "o.still here", "d.OnDisable", "d.OnDestroy"],
            _journal);
    }

    [Fact]
    public void Destroy_requested_outside_a_frame_waits_for_the_end_of_the_next_one()
    {
        var o = new SceneObject("o");
        var p = Add(o, "a");
        SceneObject.Destroy(p);
        // Asking twice must not tear the component down twice, which the count of one OnDestroy
        // entry checks.
        SceneObject.Destroy(p);
        Assert.False(p.destroyed);
        _world.Step(0.1f);
        Assert.True(p.destroyed);
        Assert.False(o.destroyed);
        Assert.Equal(1, _journal.Count(e => e == "a.OnDestroy"));
    }

    [Fact]
    public void DestroyImmediate_destroys_the_object_and_its_children_at_once()
    {
        var root = new SceneObject("root");
        var child = Child("child", root);
        var grandchild = Child("grandchild", child);
        Add(grandchild, "g");
        _journal.Clear();

        SceneObject.DestroyImmediate(child);
        Assert.True(child.destroyed);
        Assert.True(grandchild.destroyed);
        // The transform cannot be destroyed separately, but it goes along with its object.
        Assert.True(grandchild.transform.destroyed);
        Assert.False(root.destroyed);
        // The destroyed child is also taken off its parent's list, so the surviving root holds no
        // dead entry.
        Assert.Equal(0, root.transform.childCount);
        Assert.Equal(["g.OnDisable", "g.OnDestroy"], _journal);
        Assert.Equal([root], _world.Objects);
    }

    [Fact]
    public void Destroying_a_wide_tree_takes_every_child_once_even_when_one_destroys_a_sibling()
    {
        // A model's root can hold many thousands of children; the tree goes in one pass.
        var root = new SceneObject("root");
        var holder = Child("holder", root);
        var children = Enumerable.Range(0, 2000).Select(i => Child("c" + i, holder)).ToArray();
        foreach (var (c, i) in children.Select((c, i) => (c, i))) Add(c, "c" + i);
        // The first child's OnDestroy destroys the last at once.
        children[0].GetComponent<Probe>()!.Hook = (_, step) => { if (step == "OnDestroy") SceneObject.DestroyImmediate(children[^1]); };
        // One frame lets the probes start, and clearing the journal then leaves only the teardown
        // to be counted.
        _world.Step(0.016f);
        _journal.Clear();

        SceneObject.Destroy(holder);
        _world.Step(0.016f);
        Assert.All(children, c => Assert.True(c.destroyed));
        // The last child is destroyed from within the first one's OnDestroy while the tree is
        // being taken down. The pass must neither repeat it nor miss another, so the count is
        // exactly 2000.
        Assert.Equal(2000, _journal.Count(e => e.EndsWith(".OnDestroy")));
        Assert.Equal(0, holder.transform.childCount);
        Assert.Equal(0, root.transform.childCount);
        Assert.Equal([root], _world.Objects);
    }

    [Fact]
    public void Components_added_in_one_frame_start_once_and_those_destroyed_first_never()
    {
        var o = new SceneObject("o");
        var probes = Enumerable.Range(0, 1000).Select(i => Add(o, "p" + i)).ToArray();
        probes[1].enabled = false;
        // Switching off and on before the first frame must not queue a second Start for this
        // probe.
        probes[1].enabled = true;
        SceneObject.DestroyImmediate(probes[2]);
        _world.Step(0.016f);
        // A second frame would expose a Start that was left in the queue and ran again.
        _world.Step(0.016f);
        // Of the 1000 probes, only p2 was destroyed before its Start, which leaves 999.
        Assert.Equal(999, _journal.Count(e => e.EndsWith(".Start")));
        Assert.Equal(1, _journal.Count(e => e == "p1.Start"));
        Assert.DoesNotContain("p2.Start", _journal);
    }

    [Fact]
    public void A_destroyed_object_refuses_new_components_and_ignores_SetActive()
    {
        var o = new SceneObject("o");
        SceneObject.DestroyImmediate(o);
        Assert.Throws<ObjectDestroyedException>(() => o.AddComponent<Probe>());
        o.SetActive(false);
        // The flag keeps its old value because SetActive on a destroyed object does nothing and
        // does not throw, unlike AddComponent.
        Assert.True(o.activeSelf);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        var o = new SceneObject("o");
        Assert.Throws<InvalidOperationException>(() => SceneObject.Destroy(o.transform));
        Assert.Throws<InvalidOperationException>(() => SceneObject.DestroyImmediate(o.transform));
        // The parameter takes arbitrary objects, so an unsuitable one is refused at run time,
        // while null is ignored.
        Assert.Throws<ArgumentException>(() => SceneObject.Destroy("not a scene thing"));
        SceneObject.Destroy(null);
    }

    [Fact]
    public void ChangeScene_keeps_objects_marked_to_survive_and_destroys_the_rest()
    {
        var keeper = new SceneObject("keeper");
        var keeperChild = Child("keeperChild", keeper);
        var markedRoot = new SceneObject("markedRoot");
        var markedChild = Child("markedChild", markedRoot);
        var plain = new SceneObject("plain");
        var plainChild = Child("plainChild", plain);
        Add(plain, "plain");
        Add(keeper, "keeper");
        _journal.Clear();

        SceneObject.SurviveSceneChange(keeper);
        // Marking a child marks its root, since a child could not outlive the tree it belongs to.
        // The assertions below therefore find the mark on markedRoot.
        SceneObject.SurviveSceneChange(markedChild);
        _world.ChangeScene();

        Assert.True(keeper.survivesSceneChange);
        Assert.True(markedRoot.survivesSceneChange);
        Assert.False(keeper.destroyed || keeperChild.destroyed || markedRoot.destroyed || markedChild.destroyed);
        Assert.True(plain.destroyed);
        Assert.True(plainChild.destroyed);
        // Destruction happens within ChangeScene, without a Step, and the surviving keeper is not
        // disabled on the way, so it adds no entries.
        Assert.Equal(["plain.OnDisable", "plain.OnDestroy"], _journal);

        // The mark is not used up by the first change, so the keeper survives a second one as
        // well.
        _world.ChangeScene();
        Assert.False(keeper.destroyed);
    }
}
