/*
 * Tests how AniMeshCollider gives the MeshCollider beside it the current pose of a skinned mesh.
 * Rig builds a one-bone object, a test changes the bone or the scale, and World.Step runs a frame,
 * after which the collider's sharedMesh or a raycast shows the result. The pose reaches the
 * collider only through that step, so each test steps before it reads. xUnit makes a new instance
 * for each test case, so each one has its own World.
 */
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Interaction;

public sealed class AniMeshColliderTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A one-bone triangle with a vertex at (1, 1, 1), on an object of the given scale, with a mesh collider and the component.</summary>
    private static (SkinnedMeshRenderer Renderer, MeshCollider Collider, Transform Bone) Rig(Vector3 scale)
    {
        var o = new SceneObject("animated");
        o.transform.localScale = scale;
        var bone = new SceneObject("bone").transform;
        bone.SetParent(o.transform, false);
        var renderer = o.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = new Mesh { vertices = [new(1, 1, 1), new(0, 0, 0), new(1, 0, 0)], triangles = [0, 1, 2] };
            r.bones = [bone];
            r.boneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)];
        });
        // Taken with the bone at rest under its parent, so an unmoved bone leaves the vertices
        // where the mesh has them and later bone offsets add straight onto them.
        renderer.RecalculateBindposes();
        var collider = o.AddComponent<MeshCollider>();
        o.AddComponent<AniMeshCollider>();
        return (renderer, collider, bone);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 4f, 0.5f)]
    public void The_collider_gets_the_baked_pose_with_the_world_scale_taken_out(float x, float y, float z)
    {
        var (renderer, collider, _) = Rig(new Vector3(x, y, z));
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        // The bake carries the object's scale: at (2, 4, 0.5) vertex (1, 1, 1) is baked to (2, 4,
        // 0.5), and the collider's copy must come back to (1, 1, 1).
        Assert.Equal(new Vector3(x, y, z), baked.vertices[0]);

        _world.Step(0.016f);

        Assert.NotNull(collider.sharedMesh);
        // The collider has a mesh of its own, so posing it does not write into the renderer's
        // source mesh.
        Assert.NotSame(renderer.sharedMesh, collider.sharedMesh);
        Assert.Equal(new Vector3(1, 1, 1), collider.sharedMesh.vertices[0]);
    }

    [Fact]
    public void The_collider_follows_the_pose_of_each_frame_and_keeps_it_while_paused()
    {
        var (_, collider, bone) = Rig(Vector3.one);
        _world.Step(0.016f);
        var mesh = collider.sharedMesh;

        bone.localPosition = new Vector3(0, 2, 0);
        _world.Step(0.016f);
        // The bone moved 2 up, so the vertex goes from (1, 1, 1) to (1, 1 + 2, 1).
        Assert.Equal(new Vector3(1, 3, 1), collider.sharedMesh!.vertices[0]);

        _world.Step(0.016f);
        Assert.Equal(new Vector3(1, 3, 1), collider.sharedMesh!.vertices[0]);
        // The same Mesh object is refilled from frame to frame, so a reference taken after the
        // first step stays current.
        Assert.Same(mesh, collider.sharedMesh);
    }

    [Fact]
    public void A_zero_scale_axis_gives_non_finite_vertex_components()
    {
        var (renderer, collider, _) = Rig(Vector3.one);
        // Flattened only after Rig has computed the bind poses at scale one. The y scale of 0
        // cannot be divided out again, while x still comes back as 1.
        renderer.transform.localScale = new Vector3(1, 0, 1);
        _world.Step(0.016f);
        var v = collider.sharedMesh!.vertices[0];
        Assert.Equal(1f, v.x);
        Assert.False(float.IsFinite(v.y));
    }

    [Fact]
    public void Without_a_skinned_mesh_renderer_each_frame_logs_an_exception()
    {
        using var log = new LogCapture();
        var o = new SceneObject("bare");
        var collider = o.AddComponent<MeshCollider>();
        o.AddComponent<AniMeshCollider>();

        _world.Step(0.016f);
        _world.Step(0.016f);

        // One exception for each of the two steps: it ends in the log instead of leaving Step, and
        // the component runs again in the next frame.
        Assert.Equal(2, log.Of(LogKind.Exception).Count(m => m.StartsWith("NullReferenceException")));
        Assert.Null(collider.sharedMesh);
    }

    [Fact]
    public void Raycasts_hit_the_animated_shape_where_it_is_now()
    {
        var (_, _, bone) = Rig(Vector3.one);
        // Aimed at the centre of the triangle once its bone has moved 5 along z, against its front face.
        var normal = Vector3.Normalize(new Vector3(0, -1, 1));
        // The vertices average to (2/3, 1/3, 1/3), and the later bone offset of 5 makes z 16/3.
        // The ray starts 5 units out along the normal, which is the hit distance expected below.
        var centre = new Vector3(2f / 3, 1f / 3, 16f / 3);
        var origin = centre + normal * 5;
        _world.Step(0.016f);
        // At rest the triangle lies in the plane y = z, which this ray crosses near (0.67, 2.83,
        // 2.83), well outside the triangle.
        Assert.False(Tirvo.Engine.Physics.Physics.Raycast(origin, -normal, out _));

        bone.localPosition = new Vector3(0, 0, 5);
        _world.Step(0.016f);

        Assert.True(Tirvo.Engine.Physics.Physics.Raycast(origin, -normal, out var hit));
        Assert.Equal(5f, hit.distance, 3);
    }
}
