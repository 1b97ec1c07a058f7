/*
 * Checks the transform hierarchy: how local and world values convert into each other, what
 * reparenting keeps or refuses, and how rotations and Euler angles behave. `Pair` builds a parent
 * and child for the conversion tests, `Yaw` makes turns about the up axis, and the `Near`
 * overloads compare with a tolerance because the conversions go through floating-point arithmetic.
 * Transforms belong to scene objects, so each test runs inside the `World` held by the class.
 */
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes degrees and converts to radians. A positive yaw turns forward towards right: 90
    /// degrees takes (0, 0, 1) to (1, 0, 0).
    /// </summary>
    private static Quaternion Yaw(float degrees) => System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, degrees * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the two, so this tolerance accepts
    /// differences up to about 1.6 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < 1e-4f, $"expected {expected}, got {actual}");

    private static (Transform Parent, Transform Child) Pair(Vector3 parentPos, float parentYaw, Vector3 parentScale)
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = parentPos;
        parent.localRotation = Yaw(parentYaw);
        parent.localScale = parentScale;
        var child = new SceneObject("child").transform;
        // Without keeping the world pose, the child's local values stay as they were, so the
        // parent's pose shows fully in the child's world values.
        child.SetParent(parent, worldPositionStays: false);
        return (parent, child);
    }

    /// <summary>
    /// In the last row, (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees to (2, 0, 0) and
    /// moved by 10 to (12, 0, 0). Another order of the three steps would give a different point.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> WorldPositions() => new()
    {
        // parent position, parent yaw, parent scale, child local position → child world position
        { new(1, 2, 3), 0, Vector3.one, new(1, 0, 0), new(2, 2, 3) },
        { Vector3.zero, 90, Vector3.one, new(0, 0, 1), new(1, 0, 0) },
        { Vector3.zero, 0, new(2, 3, 4), new(1, 1, 1), new(2, 3, 4) },
        { new(10, 0, 0), 90, new(2, 2, 2), new(0, 0, 1), new(12, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(WorldPositions))]
    public void World_position_applies_scale_then_rotation_then_translation_of_the_parent(
        Vector3 parentPos, float parentYaw, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        var (_, child) = Pair(parentPos, parentYaw, parentScale);
        child.localPosition = local;
        Near(world, child.position);

        // The way back: the setter has to undo translation, rotation and scale in reverse order to
        // find the local position.
        child.position = world;
        Near(local, child.localPosition);
    }

    [Fact]
    public void World_rotation_and_scale_combine_with_the_parent()
    {
        var (parent, child) = Pair(Vector3.zero, 90, new Vector3(2, 2, 2));
        child.localRotation = Yaw(45);
        child.localScale = new Vector3(3, 1, 1);
        // Yaws add up, 90 + 45 = 135, and scales multiply per axis, (2·3, 2·1, 2·1).
        Near(Yaw(135), child.rotation);
        Near(new Vector3(6, 2, 2), child.lossyScale);

        // The value set is a world rotation, so the parent's turn is taken off: 30 - 90 = -60.
        child.rotation = Yaw(30);
        Near(Yaw(-60), child.localRotation);
        Near(System.Numerics.Vector3.Transform(Vector3.forward, Yaw(30)), child.forward);
        Assert.Same(parent, child.parent);
    }

    [Fact]
    public void Setting_the_parent_keeps_the_world_pose_by_default()
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(5, 0, 0);
        parent.localRotation = Yaw(90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.localPosition = new Vector3(1, 2, 3);
        child.localRotation = Yaw(10);
        child.localScale = new Vector3(4, 4, 4);

        // The property setter acts like `SetParent` with its default argument: the local values
        // are recomputed, here scale 4 / 2 = 2, so that the world pose stays put.
        child.parent = parent;
        Near(new Vector3(1, 2, 3), child.position);
        Near(Yaw(10), child.rotation);
        Near(new Vector3(4, 4, 4), child.lossyScale);
        Near(new Vector3(2, 2, 2), child.localScale);

        // Detaching keeps the world pose too, and without a parent the local values equal the
        // world ones.
        child.SetParent(null);
        Near(new Vector3(1, 2, 3), child.localPosition);
        Near(new Vector3(4, 4, 4), child.localScale);
    }

    [Fact]
    public void Setting_the_parent_without_keeping_the_world_pose_keeps_the_local_values()
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(5, 0, 0);
        var child = new SceneObject("child").transform;
        child.localPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), child.localPosition);
        Near(new Vector3(6, 0, 0), child.position);
    }

    [Fact]
    public void Children_follow_their_parent_and_are_listed_in_order()
    {
        var parent = new SceneObject("parent").transform;
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        a.SetParent(parent);
        b.SetParent(parent);
        // Moved after the children were attached, so `b`, which has no offset of its own, must
        // report the new position.
        parent.position = new Vector3(0, 7, 0);

        Assert.Equal(2, parent.childCount);
        Assert.Same(a, parent.GetChild(0));
        Assert.Same(b, parent.Find("b"));
        Assert.Null(parent.Find("c"));
        Near(new Vector3(0, 7, 0), b.position);

        // Moving to a new parent also takes the child out of the old parent's list.
        a.SetParent(b);
        Assert.Equal([b], parent.children);
        Assert.Same(a, b.GetChild(0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_transform_cannot_be_parented_under_itself_or_a_descendant(int depth)
    {
        // Builds t0 > t1 > t2, each new transform going under the last one. Depth 0 then tries the
        // root under itself, 1 under its child and 2 under its grandchild.
        var chain = new List<Transform> { new SceneObject("t0").transform };
        for (int i = 1; i <= 2; i++)
        {
            var t = new SceneObject("t" + i).transform;
            t.SetParent(chain[^1]);
            chain.Add(t);
        }

        Assert.Throws<InvalidOperationException>(() => chain[0].SetParent(chain[depth]));
        // A refused call must leave both ends of the hierarchy as they were.
        Assert.Null(chain[0].parent);
        Assert.Same(chain[0], chain[1].parent);
    }

    [Fact]
    public void A_destroyed_transform_cannot_be_a_parent()
    {
        var gone = new SceneObject("gone");
        var o = new SceneObject("o");
        SceneObject.DestroyImmediate(gone);
        // The lambda covers both reading `gone.transform` and the `SetParent` call, so the
        // exception may come from either.
        Assert.Throws<ObjectDestroyedException>(() => o.transform.SetParent(gone.transform));
        Assert.Null(o.transform.parent);
    }

    [Fact]
    public void Rotate_turns_around_the_local_axes()
    {
        var t = new SceneObject("t").transform;
        t.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(1, 0, 0), t.forward);
        // Turns accumulate: the second 90 degrees makes 180, which points forward backwards.
        t.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 0, -1), t.forward);
    }

    /// <summary>
    /// In the row (90, 40, 10), yaw and roll turn about the same line once the pitch is 90, so only
    /// their difference counts: 40 - 10 = 30.
    /// </summary>
    [Theory]
    // angles set → angles read back: whole numbers stay whole, negatives wrap into [0, 360), and
    // straight up or down folds the roll into the yaw
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(350, 359, 1, 350, 359, 1)]
    [InlineData(0, -90, 720, 0, 270, 0)]
    [InlineData(90, 40, 10, 90, 30, 0)]
    [InlineData(-30, 90, 0, 330, 90, 0)]
    public void Local_Euler_angles_read_back_in_whole_degrees_within_a_turn(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Exact equality on purpose, with no tolerance: whole degrees must survive the trip
        // through the quaternion.
        Assert.Equal(new Vector3(ex, ey, ez), t.localEulerAngles);
        // Negative zero equals zero in the comparison above but prints as "-0", so only the text
        // reveals it.
        Assert.DoesNotContain("-", t.localEulerAngles.ToString());
        // The same turns as rotating from identity about Z, then X, then Y.
        Near(System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, y * MathF.PI / 180f)
             * System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.right, x * MathF.PI / 180f)
             * System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.forward, z * MathF.PI / 180f), t.localRotation);
    }

    [Fact]
    public void World_Euler_angles_include_the_parents_turn_and_set_the_local_rotation_to_match()
    {
        var (parent, child) = Pair(Vector3.zero, 90, Vector3.one);
        child.localEulerAngles = new Vector3(0, 30, 0);
        Assert.Equal(new Vector3(0, 120, 0), child.eulerAngles);
        // The local yaw becomes 45 - 90 = -45, read back as 315, and the parent must not move.
        child.eulerAngles = new Vector3(0, 45, 0);
        Assert.Equal(new Vector3(0, 315, 0), child.localEulerAngles);
        Assert.Equal(new Vector3(0, 90, 0), parent.eulerAngles);
    }

    [Fact]
    public void An_axis_turn_in_world_space_ignores_the_own_tilt_and_one_in_own_space_follows_it()
    {
        var world = new SceneObject("world").transform;
        var own = new SceneObject("own").transform;
        foreach (var t in new[] { world, own }) t.localEulerAngles = new Vector3(0, 0, 90);
        // The axis has length 2 to show that only its direction matters. Forward lies on the roll
        // axis, so the roll leaves it alone and the world yaw takes it to (1, 0, 0).
        world.Rotate(new Vector3(0, 2, 0), 90, worldSpace: true);
        // After the roll, the own up axis points to (-1, 0, 0). A quarter turn about that takes
        // forward to (0, 1, 0) and right from (0, 1, 0) to (0, 0, -1).
        own.Rotate(new Vector3(0, 2, 0), 90, worldSpace: false);
        Near(new Vector3(1, 0, 0), world.forward);
        Near(new Vector3(0, 1, 0), own.forward);
        Near(new Vector3(0, 0, -1), own.right);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(1, 2, 3)]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_as_far_as_possible(float x, float y, float z)
    {
        var direction = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(x, y, z));
        var q = Transform.LookRotation(direction, System.Numerics.Vector3.UnitY);
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q);
        Assert.True(System.Numerics.Vector3.Distance(direction, forward) < 1e-4f, $"forward {forward} for {direction}");
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, q);
        // Looking straight up or down leaves no upward part for the up axis, so those two
        // directions skip this check. For (1, 2, 3) the normalized y is about 0.53, so it is
        // checked.
        if (MathF.Abs(y) < 0.99f) Assert.True(up.Y > 0, $"up {up} points down for {direction}");
    }
}

