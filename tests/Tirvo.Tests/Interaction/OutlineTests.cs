// DrawOutline and PostEffectsBase without a display: the material made from the shader, the
// support checks, the properties set from the fields, and the meshes submitted each frame.
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Tests run in one xUnit collection and so never overlap each other: scene objects are created
/// without naming a world, and shader registration and Graphics are static, so two tests at once
/// could mix their state. A test builds its scene with the static helpers, steps the world, and
/// then reads what that step submitted through Draws.
/// </summary>
[Collection("Serial")]
public sealed class OutlineTests : IDisposable
{
    private readonly World _world;
    /// <summary>
    /// Field initialisers run before the constructor body, so recording starts before the world is
    /// built and messages from building it count in the tests that expect an empty log.
    /// </summary>
    private readonly LogRecorder _log = new();

    /// <summary>
    /// xUnit makes a new instance for each test through the public constructor, so worlds and logs
    /// are not carried over from one test to the next.
    /// </summary>
    public OutlineTests() : this(new HeadlessBackend()) { }

    private OutlineTests(IRenderBackend backend) => _world = new World(backend);

    public void Dispose()
    {
        // The recorder is closed before the world, so messages from the world's teardown are not
        // collected.
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Asks Graphics again on each read, so after a second step it shows the second frame. Keep a
    /// material or mesh in a local to compare it across frames.
    /// </summary>
    private IReadOnlyList<MeshDraw> Draws => Graphics.FrameDraws(_world);

    private static Shader OutlineShader => DrawOutlineShader.Register();

    /// <summary>
    /// Without targets the params array is empty, not null, so a test for null has to assign it
    /// afterwards. Width and colour are left at the component's defaults. The object made when none
    /// is passed is named "Outline", and one test finds it again by that name.
    /// </summary>
    private static DrawOutline AddOutline(SceneObject? on = null, bool enabled = true, params SceneObject[] targets)
    {
        on ??= new SceneObject("Outline");
        return on.AddComponent<DrawOutline>(d =>
        {
            d.targetShader = OutlineShader;
            d.EnableOutLine = enabled;
            d.targets = targets;
        });
    }

    /// <summary>
    /// The parent is set before the position, so the position is read in the parent's space: (0, 1,
    /// 0) under a parent scaled by 2 ends two units above it.
    /// </summary>
    private static SceneObject Cube(string name, Vector3 position, Transform? parent = null, bool withRenderer = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        if (withRenderer) o.AddComponent<MeshRenderer>(r => r.mesh = Mesh.CreateCube());
        return o;
    }

    /// <summary>A skinned triangle driven by one bone at the renderer's own place, so its baked pose is its rest pose at world scale.</summary>
    private static SkinnedMeshRenderer Skinned(string name, Vector3 position, Quaternion rotation, Vector3 scale, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        o.transform.localRotation = rotation;
        o.transform.localScale = scale;
        // The bone keeps an identity local transform under the renderer, so its world matrix
        // equals the renderer's and skinning adds no movement of its own.
        var bone = new SceneObject(name + " bone").transform;
        bone.SetParent(o.transform, false);
        var renderer = o.AddComponent<SkinnedMeshRenderer>(r =>
        {
            // The vertices have different values on each axis, so a scale applied to the wrong
            // axis moves them and fails the comparison.
            r.sharedMesh = new Mesh { name = name, vertices = [new(1, 2, 3), new(-1, 0, 0.5f), new(0, -1, 2)], triangles = [0, 1, 2] };
            r.bones = [bone];
            r.boneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)];
        });
        // Has to follow the transform, mesh and bone setup, because bind poses are computed from
        // where the bones stand at the time of the call.
        renderer.RecalculateBindposes();
        return renderer;
    }

    /// <summary>
    /// Compares by distance because the points come out of float matrix products and rarely match
    /// to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Being switched off stops the property updates and the drawing but not the making of the
    /// material, which is why the width property is still missing from it.
    /// </summary>
    [Fact]
    public void Material_is_made_from_the_shader_even_while_the_outline_is_off_and_nothing_is_drawn()
    {
        var outline = AddOutline(enabled: false, targets: Cube("a", Vector3.zero));
        _world.Step(0.016f);

        var material = outline.TargetMaterial;
        Assert.NotNull(material);
        Assert.Equal(DrawOutlineShader.Name, material.shader);
        Assert.False(material.HasProperty(DrawOutlineShader.WidthProperty));
        Assert.Empty(Draws);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Material_stays_while_the_shader_stays_and_is_made_anew_when_the_shader_changes()
    {
        var outline = AddOutline(targets: Cube("a", Vector3.zero));
        _world.Step(0.016f);
        var first = outline.TargetMaterial;
        _world.Step(0.016f);
        Assert.Same(first, outline.TargetMaterial);
        Assert.Same(first, Draws[0].material);

        // The programs are minimal because nothing compiles them into an image here; what matters
        // is a different shader object with a name that can be checked.
        var other = Shader.Register("Tests/OutlineOther", "#version 330\nvoid main() { gl_Position = vec4(0.0); }", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }");
        outline.targetShader = other;
        _world.Step(0.016f);

        // Taken from the draw and then compared with TargetMaterial, so the test also shows that
        // the frame after the change already draws with the new material.
        var second = Draws[0].material;
        Assert.NotSame(first, second);
        Assert.Equal("Tests/OutlineOther", second.shader);
        Assert.Same(second, outline.TargetMaterial);
    }

    [Fact]
    public void Without_a_shader_nothing_is_made_drawn_or_logged()
    {
        var outline = AddOutline(targets: Cube("a", Vector3.zero));
        // The helper sets a shader, so it is cleared here, before the first step has had a chance
        // to use it.
        outline.targetShader = null;
        _world.Step(0.016f);

        Assert.Null(outline.TargetMaterial);
        Assert.Empty(Draws);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Null_targets_draw_nothing_but_the_material_is_still_made()
    {
        var outline = AddOutline();
        // Assigned by hand because the helper would supply an empty array, which is a different
        // case.
        outline.targets = null;
        _world.Step(0.016f);

        Assert.NotNull(outline.TargetMaterial);
        Assert.Empty(Draws);
    }

    [Fact]
    public void Width_and_colour_reach_the_material_and_changes_take_effect_next_frame()
    {
        var outline = AddOutline(targets: Cube("a", Vector3.zero));
        _world.Step(0.016f);
        var material = outline.TargetMaterial!;
        Assert.Equal(0.15f, material.GetFloat("_Width"));
        // The test has set neither field, so these are the component's defaults; the green and
        // blue parts are 235/255 and 4/255.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), material.GetColor("_Color"));
        Assert.True(material.doubleSided);

        outline.width = 0.4f;
        outline.color = Color.red;
        _world.Step(0.016f);

        // Reads through the reference kept from the first frame, so it passes only if the existing
        // material is updated in place.
        Assert.Equal(0.4f, material.GetFloat("_Width"));
        Assert.Equal(Color.red, material.GetColor("_Color"));
        // The same property can be read as a vector, with red, green, blue and alpha in x, y, z
        // and w.
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_Color"));
    }

    [Fact]
    public void Every_mesh_under_a_target_is_submitted_in_order_with_its_world_matrix_for_one_frame()
    {
        // The scaled root makes local and world matrices differ: the child lands at (1, 2, 0) and
        // the grandchild at (1, 2, 2), so submitting local matrices would fail.
        var root = Cube("root", new Vector3(1, 0, 0));
        root.transform.localScale = new Vector3(2, 2, 2);
        var child = Cube("child", new Vector3(0, 1, 0), root.transform);
        var hidden = Cube("hidden", new Vector3(0, 2, 0), root.transform);
        hidden.SetActive(false);
        // This object is active itself but sits under an inactive parent, so it must be left out
        // as well.
        Cube("hidden's child", Vector3.zero, hidden.transform);
        var grandchild = Cube("grandchild", new Vector3(0, 0, 1), child.transform);
        AddOutline(targets: root);

        _world.Step(0.016f);

        var expected = new[] { root, child, grandchild };
        Assert.Equal(expected.Length, Draws.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var d = Draws[i];
            // The shell is a copy of the renderer's mesh: the same vertices and triangles.
            var source = expected[i].GetComponent<MeshRenderer>()!.mesh!;
            // Same rather than Equal: the copied mesh has to share the source's arrays, not hold
            // duplicates with equal contents.
            Assert.Same(source.vertices, d.mesh.vertices);
            Assert.Same(source.triangles, d.mesh.triangles);
            Assert.Equal(expected[i].transform.localToWorldMatrix, d.matrix);
            Assert.Equal(0, d.layer);
            Assert.Equal(0, d.submeshIndex);
        }

        // The submissions belong to their frame: switching off leaves the next frame empty.
        _world.Objects.First(o => o.name == "Outline").GetComponent<DrawOutline>()!.EnableOutLine = false;
        _world.Step(0.016f);
        Assert.Empty(Draws);
    }

    [Fact]
    public void A_target_contributes_only_the_kind_of_renderer_its_own_object_carries()
    {
        // Mesh renderers only below the target: nothing from them.
        var bare = Cube("bare", Vector3.zero, withRenderer: false);
        Cube("child", Vector3.one, bare.transform);
        // A skinned target with a mesh renderer below it: only the skinned one.
        var skinned = Skinned("skinned", Vector3.zero, Quaternion.identity, Vector3.one);
        Cube("skinned's child", Vector3.one, skinned.transform);
        var outline = AddOutline(targets: [bare, skinned.sceneObject]);

        _world.Step(0.016f);

        var d = Assert.Single(Draws);
        // SkinMesh is the component's own baked mesh, so this shows that the single draw came from
        // the skinned target and not from either cube.
        Assert.Same(outline.SkinMesh, d.mesh);
    }

    [Fact]
    public void Null_and_destroyed_targets_and_renderers_without_a_mesh_are_skipped_and_the_rest_still_drawn()
    {
        var gone = Cube("gone", Vector3.zero);
        var empty = Cube("empty", Vector3.zero);
        empty.GetComponent<MeshRenderer>()!.mesh = null;
        var kept = Cube("kept", new Vector3(3, 0, 0));
        var emptySkin = Skinned("empty skin", Vector3.zero, Quaternion.identity, Vector3.one);
        emptySkin.sharedMesh = null;
        AddOutline(targets: [null!, gone, empty, emptySkin.sceneObject, kept]);
        // Destroyed only after it was put in the list, so the component meets a reference to a
        // dead object, which is a different case from the plain null in front of it.
        SceneObject.DestroyImmediate(gone);

        _world.Step(0.016f);

        var d = Assert.Single(Draws);
        // The kept cube is last in the list, so drawing it proves that the walk carried on past
        // each skipped entry.
        Assert.Same(kept.GetComponent<MeshRenderer>()!.mesh!.vertices, d.mesh.vertices);
        Assert.Empty(_log.Messages(LogKind.Exception));
        Assert.Empty(_log.Messages(LogKind.Error));
    }

    [Fact]
    public void Submissions_go_to_the_camera_on_the_component_object_or_to_every_camera_without_one()
    {
        var target = Cube("a", Vector3.zero);
        var eye = new SceneObject("Eye");
        var camera = eye.AddComponent<Camera>();
        var withCamera = AddOutline(eye, targets: target);
        var withoutCamera = AddOutline(targets: target);

        _world.Step(0.016f);

        // The outline on the camera's object was added first and submits first, so index 0 is its
        // draw. A null camera on a submission stands for every camera.
        Assert.Equal(2, Draws.Count);
        Assert.Same(camera, Draws[0].camera);
        Assert.Null(Draws[1].camera);
        Assert.Same(camera, withCamera.MainCamera);
        Assert.Null(withoutCamera.MainCamera);

        // A destroyed camera is not handed out again; a new one is found.
        SceneObject.DestroyImmediate(camera);
        Assert.Null(withCamera.MainCamera);
        var replacement = eye.AddComponent<Camera>();
        Assert.Same(replacement, withCamera.MainCamera);
    }

    /// <summary>
    /// The cases cover uneven scale with a turn about y, even scale alone, and a tilt about two
    /// axes under a scaled parent, where the scales combine to (2, 4, 1).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> SkinnedPoses => new()
    {
        // name, position, rotation (Euler degrees), scale, parent scale
        { "turned about y, scale 3,1,2", new Vector3(1, 2, 3), new Vector3(0, 40, 0), new Vector3(3, 1, 2), Vector3.one },
        { "scale 2, no rotation", new Vector3(4, -1, 2), Vector3.zero, new Vector3(2, 2, 2), Vector3.one },
        { "tilted about x and z, under a scaled parent", new Vector3(0, 1, -2), new Vector3(30, 10, 70), new Vector3(1, 2, 0.5f), new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(SkinnedPoses))]
    public void A_skinned_outline_is_baked_and_placed_where_the_renderer_draws_it(string pose, Vector3 position, Vector3 euler, Vector3 scale, Vector3 parentScale)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = pose;
        var parent = new SceneObject("parent");
        parent.transform.localScale = parentScale;
        // The factory takes radians in the order yaw, pitch, roll, so the Euler angles go in as y,
        // x, z.
        Quaternion rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(euler.y * MathF.PI / 180, euler.x * MathF.PI / 180, euler.z * MathF.PI / 180);
        var renderer = Skinned("body", position, rotation, scale, parent.transform);
        var outline = AddOutline(targets: renderer.sceneObject);

        _world.Step(0.016f);

        var d = Assert.Single(Draws);
        Assert.Same(outline.SkinMesh, d.mesh);
        var world = renderer.transform.localToWorldMatrix;
        var rest = renderer.sharedMesh!.vertices;
        // The baked vertices already contain the scale while the draw matrix has it taken out. The
        // two must still give the world points that the unbaked mesh gets from the full matrix;
        // scale counted twice or lost would move them.
        for (int v = 0; v < rest.Length; v++)
            AssertNear(System.Numerics.Vector3.Transform(rest[v], world), System.Numerics.Vector3.Transform(d.mesh.vertices[v], d.matrix));
        AssertNear(renderer.transform.position, d.matrix.GetPosition());
    }

    [Fact]
    public void A_skinned_matrix_is_the_renderer_matrix_with_the_scale_divided_out()
    {
        var turned = Skinned("turned", new Vector3(1, 2, 3), System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, 0.7f), new Vector3(3, 1, 2));
        var scaled = Skinned("scaled", new Vector3(4, -1, 2), Quaternion.identity, new Vector3(2, 2, 2));
        AddOutline(targets: [turned.sceneObject, scaled.sceneObject]);

        _world.Step(0.016f);

        // Row-vector form: row R holds axis R, so dividing row R by the scale on that axis takes the scale out.
        var m = turned.transform.localToWorldMatrix;
        var s = turned.transform.lossyScale;
        var divided = m;
        // Elements are grouped by their second index: m00 and m20 are divided by 3, m11 by 1, and
        // m02 and m22 by 2. With a turn about y alone the other rotation elements are zero, so
        // they need no division.
        divided.m00 /= s.x; divided.m20 /= s.x;
        divided.m11 /= s.y;
        divided.m02 /= s.z; divided.m22 /= s.z;
        Assert.True(Near(divided, Draws[0].matrix), $"{divided} vs {Draws[0].matrix}");

        var scaledMatrix = Draws[1].matrix;
        // Without rotation the scale of 2 divides out to ones on the diagonal, and the position
        // must come through undivided.
        Assert.Equal(1f, scaledMatrix.m00, 5);
        Assert.Equal(1f, scaledMatrix.m11, 5);
        Assert.Equal(1f, scaledMatrix.m22, 5);
        Assert.Equal(new Vector3(4, -1, 2), scaledMatrix.GetPosition());
    }

    /// <summary>
    /// A submission holds a reference to its mesh, so baking both targets into one mesh would leave
    /// both draws showing the later pose.
    /// </summary>
    [Fact]
    public void Each_skinned_submission_of_a_frame_keeps_its_own_pose()
    {
        var a = Skinned("a", new Vector3(-2, 0, 0), Quaternion.identity, new Vector3(1, 1, 1));
        var b = Skinned("b", new Vector3(2, 0, 0), Quaternion.identity, new Vector3(3, 3, 3));
        var outline = AddOutline(targets: [a.sceneObject, b.sceneObject]);

        _world.Step(0.016f);
        // The second step checks a frame that starts with meshes already baked by an earlier one.
        _world.Step(0.016f);

        Assert.Equal(2, Draws.Count);
        Assert.Same(outline.SkinMesh, Draws[0].mesh);
        Assert.NotSame(Draws[0].mesh, Draws[1].mesh);
        // Both targets have the same rest vertex (1, 2, 3); scale 1 leaves it alone and scale 3
        // bakes it to (3, 6, 9), so a shared mesh would fail one of these lines.
        AssertNear(new Vector3(1, 2, 3), Draws[0].mesh.vertices[0]);
        AssertNear(new Vector3(3, 6, 9), Draws[1].mesh.vertices[0]);
    }

    [Fact]
    public void The_work_mesh_exists_before_the_first_frame()
    {
        var outline = AddOutline();
        // The mesh is null until a step runs. After that it is there but empty, even with no
        // target to bake.
        Assert.Null(outline.SkinMesh);
        _world.Step(0.016f);
        Assert.NotNull(outline.SkinMesh);
        Assert.Equal(0, outline.SkinMesh.vertexCount);
    }

    /// <summary>
    /// The layers lie just outside 0 to 31, and the sub-mesh indexes just outside the cube's only
    /// one, 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(32, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void A_submission_outside_the_layers_or_sub_meshes_is_refused(int layer, int submesh)
    {
        var material = new Material(OutlineShader);
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMesh(Mesh.CreateCube(), Matrix4x4.identity, material, layer, null, submesh));
        // The refusal must come before anything is queued, so a bad call leaves no partial
        // submission behind.
        Assert.Empty(Draws);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, so a small error in rotation counts
    /// the same as one in position.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
        return true;
    }

    /// <summary>The checks on a backend that can run neither image effects nor the given shaders.</summary>
    public sealed class UnsupportedPlatform : IDisposable
    {
        /// <summary>
        /// Here the world is built before the recorder, so the log holds only what the test itself
        /// causes.
        /// </summary>
        private readonly World _world = new(new LimitedBackend());
        private readonly LogRecorder _log = new();

        public void Dispose()
        {
            _log.Dispose();
            _world.Dispose();
        }

        [Fact]
        public void CheckSupport_warns_and_fails_only_where_image_effects_do_not_work()
        {
            var probe = new SceneObject("probe").AddComponent<SupportProbe>();
            Assert.False(probe.Check());
            Assert.Equal(["This platform does not support image effects or render textures."], _log.Messages(LogKind.Warning));

            // The new world becomes the one that later objects join, so the second probe is
            // checked against the headless backend while the recorder keeps listening.
            using var headless = new World(new HeadlessBackend());
            var supported = new SceneObject("probe").AddComponent<SupportProbe>();
            Assert.True(supported.Check());
            // Still the one warning from the first probe: a check that succeeds adds nothing.
            Assert.Single(_log.Messages(LogKind.Warning));
        }

        [Fact]
        public void An_unsupported_shader_makes_no_material_and_draws_nothing_silently()
        {
            var target = new SceneObject("a");
            // The target is fully drawable, so the unsupported shader is the only reason for the
            // missing draw.
            target.AddComponent<MeshRenderer>(r => r.mesh = Mesh.CreateCube());
            var outline = new SceneObject("Outline").AddComponent<DrawOutline>(d =>
            {
                d.targetShader = DrawOutlineShader.Register();
                d.EnableOutLine = true;
                d.targets = [target];
            });

            _world.Step(0.016f);

            Assert.Null(outline.TargetMaterial);
            Assert.Empty(Graphics.FrameDraws(_world));
            Assert.Empty(_log.Entries);
        }
    }

    /// <summary>Exposes the protected support check.</summary>
    public sealed class SupportProbe : PostEffectsBase
    {
        public bool Check() => CheckSupport();
    }

    /// <summary>
    /// Implements the capability interface beside the backend one, so the support checks get their
    /// answers from the same object that the world was given.
    /// </summary>
    private sealed class LimitedBackend : IRenderBackend, IGraphicsCapabilities
    {
        public bool CloseRequested => false;

        public bool supportsImageEffects => false;

        public bool IsShaderSupported(Shader shader) => false;

        /// <summary>
        /// Can stay empty because the tests read submissions from Graphics and not from rendered
        /// output.
        /// </summary>
        public void Render(World world) { }

        public void Dispose() { }
    }
}
