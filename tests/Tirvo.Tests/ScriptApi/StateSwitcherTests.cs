// The state switcher: child switchers first, the switcher's own matching states after, exact
// names, stored names, and the sound handling of missing data and cycles.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.ScriptApi;
using Behave = Tirvo.Runtime.ScriptApi.StateSwitcher.Behave;
using State = Tirvo.Runtime.ScriptApi.StateSwitcher.State;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// The tests give the same object opposite flags in different states or switchers, so that its
/// final active flag shows which entry was applied last. xUnit makes a new instance for each test,
/// so each gets its own world.
/// </summary>
public sealed class StateSwitcherTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Sets the states while the component is being added. Child switchers are assigned by the
    /// tests afterwards, since they often refer to each other.
    /// </summary>
    private static StateSwitcher Switcher(string name, params State[] states) =>
        new SceneObject(name).AddComponent<StateSwitcher>(s => s.states = states.ToList());

    /// <summary>
    /// Builds one state from object and flag pairs and keeps their order. A null object is passed
    /// on unchanged, which the test for missing data relies on.
    /// </summary>
    private static State S(string name, params (SceneObject o, bool active)[] behaves) =>
        new() { name = name, behaves = behaves.Select(b => new Behave { gameObject = b.o, isActive = b.active }).ToList() };

    /// <summary>
    /// Two orders are checked at once. The shared object is turned off by a child and on by the
    /// parent, and childOnly is turned on by the first child and off by the second.
    /// </summary>
    [Fact]
    public void Setting_the_state_stores_it_in_the_whole_tree_and_switches_children_before_the_parent()
    {
        var shared = new SceneObject("shared");
        var childOnly = new SceneObject("childOnly");
        var first = Switcher("first", S("N", (shared, false), (childOnly, true)));
        var second = Switcher("second", S("N", (childOnly, false)));
        var parent = Switcher("parent", S("N", (shared, true)));
        parent.gameObjects = [first, second];
        childOnly.SetActive(false);

        // Assigning the property both stores the name and runs the switch, whereas SwitchState on
        // the same object only runs it.
        parent.currentState = "N";

        Assert.All(new[] { parent.currentState, first.currentState, second.currentState }, s => Assert.Equal("N", s));
        // The parent's own states come last, the children in list order before it.
        Assert.True(shared.activeSelf);
        // False here means the second child ran after the first; the other way round it would end
        // up active.
        Assert.False(childOnly.activeSelf);
    }

    [Fact]
    public void SwitchState_stores_the_name_in_the_children_but_not_in_the_switcher_called()
    {
        var child = Switcher("child");
        var parent = Switcher("parent");
        parent.gameObjects = [child];
        // This assignment also passes "before" to the child, so the later "after" in the child can
        // only come from the SwitchState call.
        parent.currentState = "before";

        parent.SwitchState("after");

        Assert.Equal("before", parent.currentState);
        Assert.Equal("after", child.currentState);
    }

    public static TheoryData<string, bool, bool> Names => new()
    {
        // name applied, then the flags of a and b (both start active)
        { "Open", false, true },   // two states named Open: both apply, the later entry for a wins
        { "open", true, true },    // the case differs from every state: nothing changes
        { "Closed", true, false },
        { "Unknown", true, true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_state_with_exactly_the_name_applies_in_list_order(string name, bool aActive, bool bActive)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // The two states named Open disagree about a. Stopping at the first match would leave a
        // active, while applying both in order turns it off; b is named only by Closed.
        var switcher = Switcher("switcher",
            S("Open", (a, true)),
            S("Closed", (b, false)),
            S("Open", (a, false)));

        switcher.SwitchState(name);

        Assert.Equal(aActive, a.activeSelf);
        Assert.Equal(bActive, b.activeSelf);
    }

    /// <summary>
    /// The target starts active and only the child's state turns it off. The parent's Other state
    /// would turn it on again after the child, so the final false also shows that a state with a
    /// different name was not applied.
    /// </summary>
    [Fact]
    public void A_name_no_state_carries_still_reaches_the_children()
    {
        var target = new SceneObject("target");
        var child = Switcher("child", S("Only in child", (target, false)));
        var parent = Switcher("parent", S("Other", (target, true)));
        parent.gameObjects = [child];

        parent.currentState = "Only in child";

        Assert.False(target.activeSelf);
    }

    /// <summary>
    /// Covers null lists on a child switcher, a state with null behaves, a null object and a
    /// destroyed object, all met during one switch.
    /// </summary>
    [Fact]
    public void Missing_lists_and_objects_are_skipped_and_the_rest_still_switches()
    {
        var gone = new SceneObject("gone");
        var kept = new SceneObject("kept");
        var bare = new SceneObject("bare").AddComponent<StateSwitcher>(s => { s.states = null!; s.gameObjects = null!; });
        // Both states carry the name X, so the one with null behaves is met first. In the second,
        // the live object comes last and is reached only if the null and destroyed entries before
        // it are passed over.
        var switcher = Switcher("switcher",
            new State { name = "X", behaves = null! },
            S("X", (null!, false), (gone, false), (kept, false)));
        switcher.gameObjects = [bare];
        // Destroyed only after the state was built, so the entry still holds a reference to an
        // object that no longer lives in the scene.
        SceneObject.DestroyImmediate(gone);

        switcher.currentState = "X";

        Assert.False(kept.activeSelf);
        // A switcher with neither states nor children still stores the name it is given.
        Assert.Equal("X", bare.currentState);
    }

    /// <summary>
    /// Setting a goes to b, and b leads back to a while a is still switching. That second visit
    /// throws, and the message names the switcher that was reached twice.
    /// </summary>
    [Fact]
    public void A_child_list_leading_back_to_a_switcher_is_refused_instead_of_recursing()
    {
        var target = new SceneObject("target");
        var a = Switcher("a");
        var b = Switcher("b", S("N", (target, false)));
        a.gameObjects = [b];
        b.gameObjects = [a];

        var error = Assert.Throws<InvalidOperationException>(() => a.currentState = "N");

        Assert.Contains("'a'", error.Message);
        // The switch ends where the cycle is found, before b's own states; without the cycle it works again.
        Assert.True(target.activeSelf);
        // Removing the link back and setting the same name again shows that the failed switch left
        // nothing behind in a or b that blocks a later one.
        b.gameObjects = [];
        a.currentState = "N";
        Assert.False(target.activeSelf);
    }

    [Fact]
    public void A_script_builds_states_and_child_switchers_and_switches_them()
    {
        var door = new SceneObject("Door");
        var lamp = new SceneObject("Lamp");
        // The script names the switcher, the state and the scene object through CS, so each must
        // be exported. No Lua function becomes a delegate here, so the environment can be disposed
        // without releasing anything.
        using var env = new Tirvo.Scripting.LuaEnv(new Tirvo.Scripting.LuaExports()
            .ExportType(typeof(StateSwitcher))
            .ExportType(typeof(State))
            .ExportType(typeof(Behave))
            .ExportType(typeof(SceneObject))
            .ExportType(typeof(Component)));
        env.Global.Set("door", door);
        env.Global.Set("lamp", lamp);
        // Add returns the state, which lets the calls be chained. The hall turns the lamp off and
        // the room turns it on, while the door appears only in the room's state.
        env.DoString("""
            local room = CS.SceneObject("Room"):AddComponent(CS.StateSwitcher)
            room:AddState(CS.State("closed"):Add(door, false):Add(lamp, true))
            local hall = CS.SceneObject("Hall"):AddComponent(CS.StateSwitcher)
            hall:AddState(CS.State("closed"):Add(lamp, false))
            room:AddChild(hall)
            room.currentState = "closed"
            """);
        // The child switcher runs first, so the room's own entry for the lamp wins.
        Assert.False(door.activeSelf);
        Assert.True(lamp.activeSelf);
    }

    /// <summary>
    /// Room refers to Hall, and Hall to Lamp, before those objects appear in the text, so
    /// references have to be resolved once the whole scene exists. A nested object is given by its
    /// path from the root, as in Room/Door.
    /// </summary>
    [Fact]
    public void A_scene_file_gives_a_switcher_its_states_and_child_switchers_by_name_and_path()
    {
        var roots = Tirvo.Engine.Data.SceneFile.Load("""
            { "objects": [
              { "name": "Room", "components": [ { "type": "StateSwitcher", "fields": {
                  "states": [ { "name": "closed", "behaves": [ { "gameObject": "Room/Door", "isActive": false } ] } ],
                  "gameObjects": ["Hall"] } } ],
                "children": [ { "name": "Door" } ] },
              { "name": "Hall", "components": [ { "type": "StateSwitcher", "fields": {
                  "states": [ { "name": "closed", "behaves": [ { "gameObject": "Lamp", "isActive": false } ] } ] } } ] },
              { "name": "Lamp" } ] }
            """);
        // The roots keep the order of the file: 0 is Room, 1 is Hall and 2 is Lamp.
        roots[0].GetComponent<StateSwitcher>()!.SwitchState("closed");
        Assert.False(roots[0].transform.Find("Door")!.sceneObject.activeSelf);
        Assert.False(roots[2].activeSelf);
        Assert.Equal("closed", roots[1].GetComponent<StateSwitcher>()!.currentState);
    }
}
