/*
 * Checks skinning on the CPU with a three-vertex arm whose results can be worked out by hand. Each
 * test takes the arm in its rest pose, moves a bone, the renderer or the weights, then reads the
 * skinned vertices through BakeMesh or PrepareDrawMesh. The bind poses are taken at rest, so any
 * later bone movement shows up as deformation. The draw mesh is tied to the frame, so the world
 * must be stepped before a new pose is read from it.
 */
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Animation;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A two-bone arm: the root bone at the origin, the elbow one unit up; vertices at heights 0, 1.5 (shared) and 2.</summary>
    public static (SkinnedMeshRenderer Renderer, Transform Root, Transform Elbow) Arm(Vector3? rendererScale = null)
    {
        var body = new SceneObject("arm");
        body.transform.localScale = rendererScale ?? Vector3.one;
        var root = new SceneObject("root").transform;
        root.SetParent(body.transform, false);
        var elbow = new SceneObject("elbow").transform;
        elbow.SetParent(root, false);
        elbow.localPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh
        {
            name = "arm",
            vertices = [new(0, 0, 0), new(0, 1.5f, 0), new(0, 2, 0)],
            normals = [Vector3.right, Vector3.right, Vector3.right],
            triangles = [0, 1, 2],
        };
        var renderer = body.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = mesh;
            r.bones = [root, elbow];
            // The indices point into the bones array above: 0 is the root, 1 the elbow. The middle
            // vertex is split evenly, so it lands halfway between where each bone alone would put
            // it.
            r.boneWeights = [BoneWeight.Single(0), BoneWeight.Pair(0, 0.5f, 1, 0.5f), BoneWeight.Single(1)];
        });
        // Has to run after the bones are assigned and before any of them moves, because it records
        // the current pose as the undeformed one.
        renderer.RecalculateBindposes();
        return (renderer, root, elbow);
    }

    /// <summary>
    /// Rotations by a float quarter turn are not exact, so positions are compared by distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void At_rest_the_bake_equals_the_shared_mesh()
    {
        var (renderer, _, _) = Arm();
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        // Compared exactly, without a tolerance: at rest the skinning must add no rounding error
        // to these vertices.
        Assert.Equal(renderer.sharedMesh!.vertices, baked.vertices);
        Assert.Equal(renderer.sharedMesh.triangles, baked.triangles);
    }

    [Fact]
    public void Bending_the_elbow_moves_its_vertices_and_blends_the_shared_one()
    {
        var (renderer, _, elbow) = Arm();
        var baked = new Mesh();

        // A quarter turn about +z swings +y to -x.
        elbow.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.forward, MathF.PI / 2);
        renderer.BakeMesh(baked);

        AssertNear(new Vector3(0, 0, 0), baked.vertices[0]);
        // The root alone leaves this vertex at (0, 1.5, 0). The elbow swings its 0.5 above the
        // joint to (-0.5, 1, 0), and the average is (-0.25, 1.25, 0).
        AssertNear(new Vector3(-0.25f, 1.25f, 0), baked.vertices[1]);
        AssertNear(new Vector3(-1, 1, 0), baked.vertices[2]);
        // Normals turn with the bone too: +x becomes +y. The next check shows that baking leaves
        // the shared mesh as it was.
        AssertNear(Vector3.up, baked.normals[2]);
        Assert.Equal(new Vector3(0, 2, 0), renderer.sharedMesh!.vertices[2]);
    }

    [Fact]
    public void Moving_the_root_bone_moves_the_whole_mesh_in_the_renderer_space()
    {
        var (renderer, root, _) = Arm();
        var baked = new Mesh();
        root.localPosition = new Vector3(3, 0, 0);

        renderer.BakeMesh(baked);

        // The elbow is a child of the root, so the tip, weighted only to the elbow, shifts by 3 as
        // well.
        AssertNear(new Vector3(3, 2, 0), baked.vertices[2]);
    }

    [Fact]
    public void The_bake_keeps_the_renderer_world_scale_but_not_its_position_or_rotation()
    {
        var (renderer, _, _) = Arm(new Vector3(2, 4, 0.5f));
        renderer.transform.position = new Vector3(10, 0, 0);
        renderer.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, 1f);
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        // Heights 2 and 1.5 times the y scale of 4 give 8 and 6, while the renderer's x offset of
        // 10 does not appear.
        AssertNear(new Vector3(0, 8, 0), baked.vertices[2]);
        AssertNear(new Vector3(0, 6, 0), baked.vertices[1]);
    }

    [Fact]
    public void Weights_that_name_a_missing_bone_are_refused_with_the_reason()
    {
        var (renderer, _, _) = Arm();
        // Only 0 and 1 are valid with two bones. Assigning index 5 is accepted, and the error
        // comes when the mesh is baked.
        renderer.boneWeights = [BoneWeight.Single(0), BoneWeight.Single(5), BoneWeight.Single(1)];
        var ex = Assert.Throws<InvalidOperationException>(() => renderer.BakeMesh(new Mesh()));
        Assert.Contains("outside its 2 bones", ex.Message);
    }

    [Fact]
    public void The_draw_mesh_is_skinned_once_per_frame_and_only_changes_when_the_pose_does()
    {
        var (renderer, _, elbow) = Arm();
        _world.Step(0.016f);
        var first = renderer.PrepareDrawMesh()!;
        // Copied as a number, so the later comparison still holds the old value if the same mesh
        // object is updated in place.
        int version = first.Version;
        Assert.Same(first, renderer.PrepareDrawMesh());

        // An unchanged pose is not uploaded again.
        _world.Step(0.016f);
        Assert.Equal(version, renderer.PrepareDrawMesh()!.Version);

        elbow.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.forward, MathF.PI / 2);
        // Starts a new frame after the bend, since within one frame the mesh already skinned is
        // handed out again.
        _world.Step(0.016f);
        AssertNear(new Vector3(-1, 1, 0), renderer.PrepareDrawMesh()!.vertices[2]);
    }
}
