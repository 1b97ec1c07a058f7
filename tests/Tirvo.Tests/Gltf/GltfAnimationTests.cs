// Skins and animations of glTF models: joints drive a skinned renderer, the animator plays the
// first animation by default and another by name, and the node poses follow the keys.
using System.Numerics;
using System.Text.Json.Nodes;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// xUnit does not run classes of one collection beside each other. The tests here read the static
/// `GltfAsset.hooks` to report load failures.
/// </summary>
[Collection("Serial")]
public sealed class GltfAnimationTests : IDisposable
{
    private readonly GltfWorld _w = new(new RecordingHooks());

    public void Dispose() => _w.Dispose();

    /// <summary>A triangle skinned to joint "Arm" (child of "Root"), with "Lift" moving the arm up 2 and "Slide" moving it along x by 3, over one second.</summary>
    internal static GltfModels Rigged()
    {
        // The node, mesh and data helpers return indices, which the JSON below uses to refer to
        // one another, so each item has to be added before anything that points to it.
        var m = new GltfModels();
        int mesh = m.Triangle();
        var root = m.Node("Root");
        var arm = m.Node("Arm", parent: root);
        var body = m.Node("Body", mesh);
        // Four joint slots for each of the three vertices. The first slot names joint 1, which is
        // the arm in the skin's list of root and arm, and the weights give that slot everything,
        // so the triangle follows the arm alone.
        var joints = m.Data(new ushort[] { 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 }, "VEC4", 5123);
        var weights = m.Data(new[] { System.Numerics.Vector4.UnitX, System.Numerics.Vector4.UnitX, System.Numerics.Vector4.UnitX }, "VEC4");
        m.EditPrimitive(mesh, p =>
        {
            p["attributes"]!["JOINTS_0"] = joints;
            p["attributes"]!["WEIGHTS_0"] = weights;
        });
        // One matrix per joint, in the order of the skin's joints. Identity fits because both
        // joints rest at the origin.
        var ibm = m.Data(new[] { Matrix4x4.identity, Matrix4x4.identity }, "MAT4");
        m.EditNode(body, n => n["skin"] = 0);
        var times = m.Data(new[] { 0f, 1f }, "SCALAR");
        var up = m.Data(new[] { Vector3.zero, new Vector3(0, 2, 0) }, "VEC3");
        var along = m.Data(new[] { Vector3.zero, new Vector3(3, 0, 0) }, "VEC3");
        m.Extra["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(root, arm), ["inverseBindMatrices"] = ibm });
        // Builds new JSON objects on each call, since a JSON node can have only one parent. Both
        // clips share the key times and target the arm, and differ only in name and output values.
        JsonObject Clip(string name, int output) => new()
        {
            ["name"] = name,
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = output, ["interpolation"] = "LINEAR" }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = arm, ["path"] = "translation" } }),
        };
        m.Extra["animations"] = new JsonArray(Clip("Lift", up), Clip("Slide", along));
        return m;
    }

    private GltfAsset Load()
    {
        var (importer, ok) = _w.Load(_w.Write("rig.glb", Rigged().Glb()));
        Assert.True(ok);
        return importer;
    }

    /// <summary>
    /// `Single` throws unless there is exactly one root named "Root" with exactly one child, so a
    /// change in the imported hierarchy fails here.
    /// </summary>
    private static Transform Arm(GltfAsset importer) => importer.currentLoadState!.roots.Single(r => r.name == "Root").transform.children.Single().transform;

    [Fact]
    public void The_first_animation_plays_by_default_and_moves_its_node()
    {
        var importer = Load();
        var arm = Arm(importer);
        // 31 steps of 1/60 s are about 0.52 s, so the lift towards 2 stands near 1.03. The range
        // leaves room for a frame more or less.
        for (int i = 0; i < 31; i++) _w.World.Step(1 / 60f);
        Assert.InRange(arm.localPosition.y, 0.8f, 1.2f);
        // "Slide" is the clip that moves x, so zero shows that it is not playing as well.
        Assert.Equal(0f, arm.localPosition.x, 3);
        Assert.DoesNotContain(_w.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning), w => w.Contains("not drawn"));
    }

    [Fact]
    public void Another_animation_plays_by_name_through_the_animator()
    {
        var importer = Load();
        var holder = importer.currentLoadState!.roots[0];
        var animator = holder.GetComponent<Animator>()!;
        Assert.Equal(["Lift", "Slide"], holder.GetComponent<GltfAnimationPlayer>()!.clips.Select(c => c.name));
        // Called before the first step, so "Lift" has had no frame in which to move the arm and y
        // must still be 0. After 0.52 s the slide towards 3 stands near 1.55.
        animator.Play("Slide");
        for (int i = 0; i < 31; i++) _w.World.Step(1 / 60f);
        var arm = Arm(importer);
        Assert.InRange(arm.localPosition.x, 1.2f, 1.8f);
        Assert.Equal(0f, arm.localPosition.y, 3);
    }

    [Fact]
    public void Skinned_primitives_follow_their_joints()
    {
        var importer = Load();
        var skinned = importer.sceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(2, skinned.bones.Length);
        var arm = Arm(importer);
        // Bones keep the order of the skin's joints, which is what the joint indices in the
        // vertices count on.
        Assert.Same(arm, skinned.bones[1]);
        // No step follows, so the default animation cannot overwrite this position before the
        // bake.
        arm.localPosition = new Vector3(0, 5, 0);
        var baked = new Mesh();
        skinned.BakeMesh(baked);
        Assert.Equal(5f, baked.vertices[0].y, 3);
        // Vertex 2 rests at y = 1, so taking that off leaves the same shift of 5 as for vertex 0:
        // the whole triangle moves with the arm.
        Assert.Equal(5f, baked.vertices[2].y - 1f, 3);
    }

    /// <summary>
    /// Nodes "A" and "B" under "Root" (which holds a triangle) and one animation per entry "name|node.path" (no name before the bar: unnamed), each over
    /// one second: a translation from the origin to y = 2, a scale from 1 to 3.
    /// </summary>
    private static GltfModels Split(string[] animations)
    {
        var m = new GltfModels();
        var root = m.Node("Root", m.Triangle());
        var nodes = new Dictionary<string, int> { ["A"] = m.Node("A", parent: root), ["B"] = m.Node("B", parent: root) };
        var times = m.Data(new[] { 0f, 1f }, "SCALAR");
        var up = m.Data(new[] { Vector3.zero, new Vector3(0, 2, 0) }, "VEC3");
        var grow = m.Data(new[] { Vector3.one, new Vector3(3, 3, 3) }, "VEC3");
        var list = new JsonArray();
        foreach (var a in animations)
        {
            // "Walk|A.translation" splits into the name "Walk" and the target parts "A" and
            // "translation"; "|A.scale" gives an empty name.
            var (name, target) = (a[..a.IndexOf('|')], a[(a.IndexOf('|') + 1)..].Split('.'));
            var clip = new JsonObject
            {
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = target[1] == "scale" ? grow : up }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = nodes[target[0]], ["path"] = target[1] } }),
            };
            // An unnamed animation has no name key at all, rather than an empty one.
            if (name.Length > 0) clip["name"] = name;
            list.Add(clip);
        }
        m.Extra["animations"] = list;
        return m;
    }

    /// <summary>
    /// A merged clip is named after the index of its first animation, with named animations counted
    /// too. In the row of four, 0 and 1 merge, 2 repeats A's translation and so starts
    /// "Animation2", and 3 joins it.
    /// </summary>
    public static TheoryData<string[], string[]> Splits => new()
    {
        // An exporter's one-joint animations: one clip under the first one's name.
        { ["|A.translation", "|B.translation"], ["Animation0"] },
        { ["|A.translation", "|A.scale"], ["Animation0"] },
        // A property the run already animates starts the next clip.
        { ["|A.translation", "|A.translation"], ["Animation0", "Animation1"] },
        { ["|A.translation", "|B.translation", "|A.translation", "|B.scale"], ["Animation0", "Animation2"] },
        // Named animations are never merged, and they end a run.
        { ["Walk|A.translation", "Run|B.translation"], ["Walk", "Run"] },
        { ["|A.translation", "Walk|B.translation", "|B.scale"], ["Animation0", "Walk", "Animation2"] },
        { ["Walk|A.translation", "|B.translation", "|B.scale"], ["Walk", "Animation1"] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Unnamed_animations_of_different_properties_play_as_one_clip(string[] animations, string[] clips)
    {
        var (importer, ok) = _w.Load(_w.Write("split.glb", Split(animations).Glb()));
        // On failure the message lists what the recording hooks collected, as `ok` alone does not
        // say why the load failed.
        Assert.True(ok, string.Join(" | ", ((RecordingHooks)GltfAsset.hooks!).Failures.Select(f => f.Failure + ": " + string.Join(", ", f.Arguments))));
        var holder = importer.currentLoadState!.roots[0];
        Assert.Equal(clips, holder.GetComponent<GltfAnimationPlayer>()!.clips.Select(c => c.name));
        // The controller's states must match the clips in name and order, since `Play` finds an
        // animation by its state's name.
        Assert.Equal(clips, holder.GetComponent<Animator>()!.controller!.layers[0].states.Select(s => s.name));
    }

    [Fact]
    public void A_merged_clip_moves_every_node_and_the_next_clip_plays_by_name()
    {
        var (importer, ok) = _w.Load(_w.Write("split.glb", Split(["|A.translation", "|B.translation", "|A.translation", "|B.scale"]).Glb()));
        Assert.True(ok, string.Join(" | ", ((RecordingHooks)GltfAsset.hooks!).Failures.Select(f => f.Failure + ": " + string.Join(", ", f.Arguments))));
        var holder = importer.currentLoadState!.roots[0];
        Transform Node(string name) => holder.transform.children.Single(c => c.sceneObject.name == name).transform;
        for (int i = 0; i < 31; i++) _w.World.Step(1 / 60f);
        Assert.InRange(Node("A").localPosition.y, 0.8f, 1.2f);
        Assert.InRange(Node("B").localPosition.y, 0.8f, 1.2f);
        // B's scale belongs to the second clip, so it must not change while the first one plays.
        Assert.Equal(1f, Node("B").localScale.x, 3);
        holder.GetComponent<Animator>()!.Play("Animation2", 0, 0);
        for (int i = 0; i < 31; i++) _w.World.Step(1 / 60f);
        // Near 1.03 again only if the second clip began at its own start. The first clip, after 62
        // steps in all, would be past its one second and so near neither end's midpoint.
        Assert.InRange(Node("A").localPosition.y, 0.8f, 1.2f);
        Assert.InRange(Node("B").localScale.x, 1.6f, 2.4f);
    }

    /// <summary>A triangle with one morph target lifting it by 1 (glTF +Y), default weight 0.5, and optionally an animation of the weight from 0 to 1.</summary>
    private static GltfModels Morphing(bool animated)
    {
        var m = new GltfModels();
        int mesh = m.Triangle();
        int node = m.Node("Blob", mesh);
        // Morph targets hold offsets and not positions, one for each of the three vertices, so a
        // weight of w raises the triangle by w.
        var lift = m.Data(new[] { Vector3.up, Vector3.up, Vector3.up }, "VEC3");
        m.EditPrimitive(mesh, p => p["targets"] = new JsonArray(new JsonObject { ["POSITION"] = lift }));
        m.EditMesh(mesh, j => j["weights"] = new JsonArray(0.5f));
        if (animated)
        {
            var times = m.Data(new[] { 0f, 1f }, "SCALAR");
            // A weight track holds one value per target for each key; with one target and two keys
            // that makes two.
            var values = m.Data(new[] { 0f, 1f }, "SCALAR");
            m.Extra["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "Grow",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = values }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = node, ["path"] = "weights" } }),
            });
        }
        return m;
    }

    /// <summary>
    /// The primitive's renderer sits on a child object of the node's own, and `Single` requires
    /// that there is just one.
    /// </summary>
    private static Mesh BlobMesh(GltfAsset importer) =>
        importer.currentLoadState!.roots[0].transform.children.Single().sceneObject.GetComponent<MeshRenderer>()!.mesh!;

    [Fact]
    public void Morph_targets_blend_by_the_files_weights()
    {
        var (importer, ok) = _w.Load(_w.Write("morph.glb", Morphing(animated: false).Glb()));
        Assert.True(ok);
        var mesh = BlobMesh(importer);
        // The default weight 0.5 raises vertex 0 from 0 to 0.5 and the top vertex from 1 to 1.5,
        // before any step has run.
        Assert.Equal(0.5f, mesh.vertices[0].y, 4);
        Assert.Equal(1.5f, mesh.vertices.Max(v => v.y), 4);
        importer.currentLoadState!.roots[0].transform.children.Single().sceneObject.GetComponent<GltfMorphTargets>()!.weights = [1f];
        // New weights are checked after a step, on the `Mesh` fetched earlier, so the blend has to
        // update that same object instead of putting another in its place.
        _w.World.Step(1 / 60f);
        Assert.Equal(1f, mesh.vertices[0].y, 4);
    }

    [Fact]
    public void A_weight_animation_drives_the_morph()
    {
        var (importer, ok) = _w.Load(_w.Write("grow.glb", Morphing(animated: true).Glb()));
        Assert.True(ok);
        // 46 steps are about 0.77 s, so the weight stands near 0.77. The lower bound of 0.6 lies
        // above the default weight of 0.5, so a morph that ignores the animation fails.
        for (int i = 0; i < 46; i++) _w.World.Step(1 / 60f);
        Assert.InRange(BlobMesh(importer).vertices[0].y, 0.6f, 0.9f);
    }
}
