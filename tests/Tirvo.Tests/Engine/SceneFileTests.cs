/*
 * Loads scenes from JSON text through SceneFile and checks the objects, components and field
 * values that come out. The nested component classes are found by their type name in the JSON, and
 * some of them take a snapshot in Awake, which proves that fields were filled before the component
 * woke. Faulty input must give a FormatException whose message names the faulty part. A World has
 * to be alive during each load, so it is a field of the test class and is disposed after each
 * case.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;

namespace Tirvo.Tests.Engine;

public sealed class SceneFileTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    public enum Mood { Calm, Busy }

    /// <summary>Records what its fields held when it woke.</summary>
    public sealed class Configured : ScriptComponent
    {
        public string? label;
        public int count;
        public Mood mood;
        public Vector3 offset;
        /// <summary>
        /// This is a property, not a field, and the loader fills it from the same "fields" block.
        /// </summary>
        public bool flag { get; set; }
        public string? seenAtAwake;
        public int awakeCalls;

        protected internal override void Awake()
        {
            awakeCalls++;
            // Awake freezes the values in one string, since reading the fields after the load
            // could not show whether they were set before or after waking.
            seenAtAwake = $"{label}/{count}/{mood}/{offset}/{flag}";
        }
    }

    [Fact]
    public void Objects_children_and_fields_are_built_and_fields_are_set_before_awake()
    {
        var roots = SceneFile.Load("""
            { "objects": [ { "name": "Root", "position": [1, 2, 3], "scale": [2, 2, 2],
                "components": [ { "type": "Configured", "fields": { "label": "hi", "count": 4, "mood": "Busy", "offset": [0, 1, 0], "flag": true } } ],
                "children": [ { "name": "Child", "position": [1, 0, 0] } ] } ] }
            """);
        var root = Assert.Single(roots);
        var c = root.GetComponent<Configured>()!;
        Assert.Equal("hi/4/Busy/(0.00, 1.00, 0.00)/True", c.seenAtAwake);
        var child = root.transform.Find("Child")!;
        // The child's world position combines the parent's scale and position: 1 * 2 + 1 = 3 on x,
        // 0 * 2 + 2 = 2 on y and 0 * 2 + 3 = 3 on z.
        Assert.Equal(new Vector3(3, 2, 3), child.position);
    }

    /// <summary>Holds references to other objects of its file, and what they were when it woke.</summary>
    public sealed class Linked : ScriptComponent
    {
        public SceneObject? target;
        public Configured? other;
        public List<SceneObject> many = new();
        public Pair? pair;
        public string? seenAtAwake;

        /// <summary>
        /// The label of the other component is read here too, so the snapshot also shows whether
        /// that component was already configured when this one woke.
        /// </summary>
        protected internal override void Awake() => seenAtAwake = $"{target?.name}/{other?.label}/{many.Count}/{pair?.what?.name}";
    }

    /// <summary>A plain record with a reference inside, as component fields hold them.</summary>
    public sealed class Pair
    {
        public SceneObject? what;
        public bool flag;
    }

    [Fact]
    public void Fields_refer_to_objects_and_components_of_the_file_by_path_or_name_and_are_set_before_awake()
    {
        // Holder comes first yet refers to objects further down, so references can only be
        // resolved once the whole file has been built. The text uses both forms: "Panel/Door" is a
        // path from a root, while "Knob" and "Door" are bare names of nested objects.
        var roots = SceneFile.Load("""
            { "objects": [
              { "name": "Holder", "components": [ { "type": "Linked", "fields": {
                  "target": "Panel/Door", "other": "Knob", "many": ["Panel", "Panel/Door", "Knob"],
                  "pair": { "what": "Door", "flag": true } } } ] },
              { "name": "Panel", "children": [ { "name": "Door", "children": [
                  { "name": "Knob", "components": [ { "type": "Configured", "fields": { "label": "brass" } } ] } ] } ] } ] }
            """);
        var linked = roots[0].GetComponent<Linked>()!;
        var door = roots[1].transform.Find("Door")!.sceneObject;
        Assert.Same(door, linked.target);
        // The field's type decides what the name stands for: a SceneObject field receives the
        // object itself, while this one receives the Configured component on the object named
        // Knob.
        Assert.Same(door.transform.Find("Knob")!.sceneObject.GetComponent<Configured>(), linked.other);
        Assert.Equal(["Panel", "Door", "Knob"], linked.many.Select(o => o.name));
        Assert.Same(door, linked.pair!.what);
        Assert.True(linked.pair.flag);
        // "brass" in the snapshot shows that the fields of a later object were set before the
        // first object's component woke.
        Assert.Equal("Door/brass/3/Door", linked.seenAtAwake);
        Assert.True(roots[0].activeSelf && roots[1].activeSelf);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Linked", "fields": { "target": "Nowhere/Else" } } ] } ] }""", "Nowhere/Else")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Linked", "fields": { "other": "A" } } ] } ] }""", "has no Configured")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Linked", "fields": { "target": 3 } } ] } ] }""", "A.Linked.target")]
    public void A_reference_that_names_nothing_fitting_is_reported(string json, string named)
    {
        // The rows fail in different ways: no object at the path, an object without the wanted
        // component, and a number where a name is needed. The last message gives the place as
        // object, component and field.
        var ex = Assert.Throws<FormatException>(() => SceneFile.Load(json));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_only_when_it_is_activated()
    {
        var o = Assert.Single(SceneFile.Load("""{ "objects": [ { "name": "Off", "active": false, "components": [ { "type": "Configured" } ] } ] }"""));
        var c = o.GetComponent<Configured>()!;
        // The component exists after loading, but Awake is held back until the object becomes
        // active.
        Assert.Equal(0, c.awakeCalls);
        o.SetActive(true);
        Assert.Equal(1, c.awakeCalls);
    }

    [Theory]
    [InlineData("not json", "malformed")]
    [InlineData("""{ "things": [] }""", "\"objects\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""", "NoSuchComponent")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Configured", "fields": { "nope": 1 } } ] } ] }""", "nope")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Configured", "fields": { "count": "many" } } ] } ] }""", "count")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "A.position")]
    public void Bad_scene_data_names_what_is_wrong(string json, string named)
    {
        // The rows go from text that is not JSON, through a missing "objects" list and unknown
        // type or field names, to values of the wrong kind or length. A position needs three
        // numbers, so [1, 2] is refused.
        var ex = Assert.Throws<FormatException>(() => SceneFile.Load(json));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Templates_are_instantiated_from_packaged_resources_by_path()
    {
        var root = Directory.CreateTempSubdirectory("tirvo-res-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Prefab"));
            File.WriteAllText(Path.Combine(root, "Prefab", "Thing.json"), """{ "objects": [ { "name": "Thing" } ] }""");
            PackagedResources.Root = root;
            // The path is given without an extension, and the file Thing.json is found for it.
            Assert.Equal("Thing", SceneFile.Instantiate("Prefab/Thing")!.name);
            // A missing template gives null, whereas faulty scene data throws.
            Assert.Null(SceneFile.Instantiate("Prefab/Missing"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    public sealed class Painted : ScriptComponent
    {
        public Tirvo.Engine.Rendering.Color tint;
        public Tirvo.Engine.Rendering.Shader? shader;
    }

    [Fact]
    public void Colours_and_shaders_are_read_by_value_and_by_name()
    {
        // The object has no name, which the loader accepts.
        var o = Assert.Single(SceneFile.Load("""{ "objects": [ { "components": [ { "type": "Painted", "fields": { "tint": [1, 0.5, 0], "shader": "Unlit" } } ] } ] }"""));
        var p = o.GetComponent<Painted>()!;
        // Only three numbers were given for the tint, so the alpha falls back to 1.
        Assert.Equal(new Tirvo.Engine.Rendering.Color(1, 0.5f, 0, 1), p.tint);
        Assert.Equal("Unlit", p.shader!.name);
        // An unknown shader name fails the load and does not leave the field null.
        var ex = Assert.Throws<FormatException>(() => SceneFile.Load("""{ "objects": [ { "components": [ { "type": "Painted", "fields": { "shader": "No/Such" } } ] } ] }"""));
        Assert.Contains("No/Such", ex.Message);
    }
}
