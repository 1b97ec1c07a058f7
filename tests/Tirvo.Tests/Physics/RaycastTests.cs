/*
 * Casts rays at colliders of known size and place, so that expected distances and normals can be
 * worked out by hand. The tests build their objects with Make or the Scene helpers, query through
 * Queries (an alias for the static Physics class) and compare with Near. No test steps the world
 * between a change and the next cast, so a query must see a new position, layer, mesh or enabled
 * state at once.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using static Tirvo.Tests.PhysicsLayer.Scene;
using Queries = Tirvo.Engine.Physics.Physics;

namespace Tirvo.Tests.PhysicsLayer;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// gets its own World and disposes it at the end.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Leaves the object at the origin, unrotated and unscaled, so the numbers in Rays follow from
    /// the shape alone: the box's size of 2 puts its faces at -1 and 1. An unknown kind throws, so
    /// a mistyped row can't pass as a miss.
    /// </summary>
    private static Collider Make(string kind)
    {
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "box": return o.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
            case "sphere": return o.AddComponent<SphereCollider>(s => s.radius = 1);
            // The height includes the round caps: 3 tall means ends at y = ±1.5, with the straight
            // side between y = ±1. A ray down from y = 5 therefore travels 3.5.
            case "capsule": return o.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 3; });
            // Direction 0 lays the capsule along x, so the ends are at x = ±1.5 and the top is
            // only 0.5 above the axis.
            case "capsuleX": return o.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 3; c.direction = 0; });
            // Covers -1 to 1 in x and z at y = 0 and faces up.
            case "plane": return o.AddComponent<MeshCollider>(m => m.sharedMesh = Mesh.CreatePlane(2, 2));
            case "cubeMesh": return o.AddComponent<MeshCollider>(m => m.sharedMesh = Mesh.CreateCube(2));
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Distances are in world units whatever the direction's length: the box row with direction (0,
    /// -3, 0) still expects 4. Rays that start inside a shape miss it, and the plane is missed from
    /// below because only the front of a triangle counts. The capsule row at y = 1.9 would hit if
    /// the caps were added on top of the height, as the end would then be at 2 rather than 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, Vector3> Rays() => new()
    {
        // collider, origin, direction → hit, distance, normal
        { "box", new(0, 0, -5), new(0, 0, 1), true, 4, new(0, 0, -1) },
        { "box", new(0, 5, 0), new(0, -3, 0), true, 4, new(0, 1, 0) },
        { "box", new(-5, 0.5f, 0.5f), new(1, 0, 0), true, 4, new(-1, 0, 0) },
        { "box", new(3, 0, -5), new(0, 0, 1), false, 0, default },
        { "box", new(0, 0, -5), new(0, 0, -1), false, 0, default },
        { "box", Vector3.zero, new(0, 0, 1), false, 0, default },
        { "sphere", new(0, 0, -5), new(0, 0, 1), true, 4, new(0, 0, -1) },
        { "sphere", new(0, 5, 0), new(0, -1, 0), true, 4, new(0, 1, 0) },
        { "sphere", new(1.5f, 0, -5), new(0, 0, 1), false, 0, default },
        { "sphere", new(0, 0.5f, 0), new(0, 0, 1), false, 0, default },
        { "capsule", new(0, 0, -5), new(0, 0, 1), true, 4.5f, new(0, 0, -1) },
        { "capsule", new(0, 0.9f, -5), new(0, 0, 1), true, 4.5f, new(0, 0, -1) },
        { "capsule", new(0, 5, 0), new(0, -1, 0), true, 3.5f, new(0, 1, 0) },
        { "capsule", new(0, -5, 0), new(0, 1, 0), true, 3.5f, new(0, -1, 0) },
        { "capsule", new(0, 1.9f, -5), new(0, 0, 1), false, 0, default },
        { "capsuleX", new(5, 0, 0), new(-1, 0, 0), true, 3.5f, new(1, 0, 0) },
        { "capsuleX", new(0, 5, 0), new(0, -1, 0), true, 4.5f, new(0, 1, 0) },
        { "plane", new(0.5f, 5, 0.5f), new(0, -1, 0), true, 5, new(0, 1, 0) },
        { "plane", new(0.5f, -5, 0.5f), new(0, 1, 0), false, 0, default },
        { "plane", new(2, 5, 0), new(0, -1, 0), false, 0, default },
        { "cubeMesh", new(0, 0, -5), new(0, 0, 1), true, 4, new(0, 0, -1) },
        { "cubeMesh", new(0.3f, 5, -0.2f), new(0, -1, 0), true, 4, new(0, 1, 0) },
        { "cubeMesh", Vector3.zero, new(1, 0, 0), false, 0, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysHitEachColliderKindAtTheRightDistanceAndNormal(string kind, Vector3 origin, Vector3 direction, bool hits, float distance, Vector3 normal)
    {
        var collider = Make(kind);

        bool hit = Queries.Raycast(origin, direction, out var info);

        Assert.Equal(hits, hit);
        // Miss rows carry only filler for distance and normal, so nothing after the return value
        // is compared.
        if (!hits) return;
        Assert.Same(collider, info.collider);
        Assert.Same(collider.transform, info.transform);
        Near(distance, info.distance);
        Near(normal, info.normal);
        // The direction is normalized first because distance is a length: from (0, 5, 0) along (0,
        // -3, 0), 4 units lead to (0, 1, 0).
        Near(origin + Vector3.Normalize(direction) * distance, info.point);
        // Only a mesh collider reports a triangle; the other kinds must give a negative index.
        Assert.Equal(collider is MeshCollider, info.triangleIndex >= 0);
    }

    [Fact]
    public void CollidersFollowTheirTransformsPositionRotationAndScale()
    {
        var o = new SceneObject("turned");
        o.transform.position = new Vector3(10, 0, 0);
        // A quarter turn about y sends local +x to world -z; the x scale of 2 so spans z from -1 to 1.
        o.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, MathF.PI / 2);
        o.transform.localScale = new Vector3(2, 1, 1);
        // The default box is one unit on each side, so after the scale and turn it spans x from
        // 9.5 to 10.5 and z from -1 to 1. That gives 4 from z = -5, and 4.5 from x = 5.
        o.AddComponent<BoxCollider>();

        Assert.True(Queries.Raycast(new Vector3(10, 0, -5), Vector3.forward, out var alongZ));
        Near(4, alongZ.distance);
        Near(new Vector3(0, 0, -1), alongZ.normal);
        Assert.True(Queries.Raycast(new Vector3(5, 0, 0), Vector3.right, out var alongX));
        Near(4.5f, alongX.distance);
        Near(new Vector3(-1, 0, 0), alongX.normal);
        Near(new Vector3(9.5f, -0.5f, -1), o.GetComponent<BoxCollider>()!.bounds.min);

        // Moving the object must also empty its old place for the very next query, with no step in
        // between.
        o.transform.position = new Vector3(20, 0, 0);
        Assert.False(Queries.Raycast(new Vector3(10, 0, -5), Vector3.forward));
    }

    /// <summary>
    /// The scale of 3 stretches the plane to x = ±3, so x = 2.5 hits and 3.5 misses. The distance
    /// is 4 - 1 = 3 in world units, and the normal must come back with unit length despite the
    /// uneven scale.
    /// </summary>
    [Fact]
    public void ScaledMeshColliderReportsWorldDistanceAndNormal()
    {
        var o = new SceneObject("ground");
        o.transform.localScale = new Vector3(3, 1, 3);
        o.transform.position = new Vector3(0, 1, 0);
        o.AddComponent<MeshCollider>(m => m.sharedMesh = Mesh.CreatePlane(2, 2));

        Assert.True(Queries.Raycast(new Vector3(2.5f, 4, 0), new Vector3(0, -1, 0), out var hit));
        Near(3, hit.distance);
        Near(Vector3.up, hit.normal);
        Assert.False(Queries.Raycast(new Vector3(3.5f, 4, 0), new Vector3(0, -1, 0)));
    }

    /// <summary>
    /// A y scale of -1 leaves the flat plane where it is but turns its front side down. A ray from
    /// below now hits and one from above misses, the reverse of an unmirrored plane.
    /// </summary>
    [Fact]
    public void MirroredMeshColliderIsHitFromTheSideItsNormalsNowFace()
    {
        var o = new SceneObject("mirrored");
        o.transform.localScale = new Vector3(1, -1, 1);
        o.AddComponent<MeshCollider>(m => m.sharedMesh = Mesh.CreatePlane(2, 2));

        Assert.True(Queries.Raycast(new Vector3(0.5f, -4, 0.5f), Vector3.up, out var fromBelow));
        Near(4, fromBelow.distance);
        Near(-Vector3.up, fromBelow.normal);
        Assert.False(Queries.Raycast(new Vector3(0.5f, 4, 0.5f), -Vector3.up));
    }

    [Fact]
    public void NearestHitComesFirstWhateverTheCreationOrder()
    {
        // Created out of order on purpose, so that results in creation order would fail. The front
        // faces lie half a unit before the centres, at 2.5, 5.5 and 8.5.
        var far = Box("far", new Vector3(0, 0, 9), Vector3.one);
        var near = Box("near", new Vector3(0, 0, 3), Vector3.one);
        var middle = Box("middle", new Vector3(0, 0, 6), Vector3.one);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Queries.Raycast(ray, out var first));
        var all = Queries.RaycastAll(ray);
        var two = new RaycastHit[2];
        // A buffer too small for all three hits must keep the two nearest, in order, and the
        // return value counts the entries written.
        int n = Queries.RaycastNonAlloc(ray, two);

        Assert.Same(near, first.collider);
        Assert.Equal(new Collider[] { near, middle, far }, all.Select(h => h.collider!));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(2, n);
        Assert.Equal(new Collider[] { near, middle }, two.Select(h => h.collider!));
        // A limit of 6 takes in the faces at 2.5 and 5.5 and leaves out the one at 8.5.
        Assert.Equal(2, Queries.RaycastAll(ray, 6f).Length);
    }

    /// <summary>
    /// Bit n of the mask selects layer n. The default mask leaves out layer 2, -1 has all bits set,
    /// int.MinValue has only bit 31, and 0 selects nothing.
    /// </summary>
    public static TheoryData<int, int, bool> Masks() => new()
    {
        // collider layer, mask → hit
        { 0, Queries.DefaultRaycastLayers, true },
        { 2, Queries.DefaultRaycastLayers, false },
        { 2, -1, true },
        { 5, 1 << 5, true },
        { 5, 1 << 4, false },
        { 31, int.MinValue, true },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void LayerMasksSelectCollidersByTheirObjectsLayer(int layer, int mask, bool hits)
    {
        var box = Box("target", new Vector3(0, 0, 5), Vector3.one);
        box.sceneObject.layer = layer;

        Assert.Equal(hits, Queries.Raycast(Vector3.zero, Vector3.forward, float.PositiveInfinity, mask));
    }

    /// <summary>
    /// A collider outside the mask must not block the ray either: the default cast passes through
    /// the box at z = 3 and reports the one at z = 8, while mask -1 stops at the first.
    /// </summary>
    [Fact]
    public void DefaultRaycastSkipsLayerTwoAndHitsWhatLiesBehindIt()
    {
        var hidden = Box("hidden", new Vector3(0, 0, 3), Vector3.one);
        hidden.sceneObject.layer = 2;
        var behind = Box("behind", new Vector3(0, 0, 8), Vector3.one);

        Assert.True(Queries.Raycast(Vector3.zero, Vector3.forward, out var byDefault));
        Assert.True(Queries.Raycast(Vector3.zero, Vector3.forward, out var everything, float.PositiveInfinity, -1));

        Assert.Same(behind, byDefault.collider);
        Assert.Same(hidden, everything.collider);
    }

    /// <summary>
    /// UseGlobal follows queriesHitTriggers. In the last two rows the global flag is the opposite
    /// of the expected result, which shows that Ignore and Collide override it.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    public void TriggerCollidersAreHitAsTheTriggerSettingSays(bool global, QueryTriggerInteraction query, bool hits)
    {
        Queries.queriesHitTriggers = global;
        Box("zone", new Vector3(0, 0, 5), Vector3.one, trigger: true);

        Assert.Equal(hits, Queries.Raycast(Vector3.zero, Vector3.forward, float.PositiveInfinity, -1, query));
    }

    /// <summary>
    /// The box's near face is at 5 - 0.5 = 4.5, so the middle row shows that the limit is
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void MaxDistanceLimitsTheRay(float maxDistance, bool hits)
    {
        Box("target", new Vector3(0, 0, 5), Vector3.one);

        Assert.Equal(hits, Queries.Raycast(Vector3.zero, Vector3.forward, maxDistance));
    }

    /// <summary>
    /// A zero direction can't be normalized, and NaN or a negative length describes no ray. The box
    /// lies on the z axis, so the rows with a bad length would hit it if the limit were ignored.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Unusable() => new()
    {
        { Vector3.zero, Vector3.zero, float.PositiveInfinity },
        { new(float.NaN, 0, 0), Vector3.forward, float.PositiveInfinity },
        { Vector3.zero, new(0, float.NaN, 1), float.PositiveInfinity },
        { Vector3.zero, Vector3.forward, -1 },
        { Vector3.zero, Vector3.forward, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableRaysHitNothingWithoutThrowing(Vector3 origin, Vector3 direction, float maxDistance)
    {
        Box("target", new Vector3(0, 0, 5), Vector3.one);

        Assert.False(Queries.Raycast(origin, direction, out var hit, maxDistance));
        Assert.Null(hit.collider);
        // The array form gives an empty array rather than null, so callers can loop over it
        // unchecked.
        Assert.Empty(Queries.RaycastAll(origin, direction, maxDistance));
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var box = Box("target", new Vector3(0, 0, 5), Vector3.one);
        // Casts afresh at each call, so each assertion tests the state set just before it.
        // Switching back on is checked too, since a collider must return to the queries as well as
        // leave them.
        bool Hit() => Queries.Raycast(Vector3.zero, Vector3.forward);

        box.enabled = false;
        Assert.False(Hit());
        box.enabled = true;
        Assert.True(Hit());
        box.sceneObject.SetActive(false);
        Assert.False(Hit());
        box.sceneObject.SetActive(true);
        Assert.True(Hit());
        SceneObject.DestroyImmediate(box.sceneObject);
        Assert.False(Hit());
    }

    [Fact]
    public void MeshColliderFollowsAMeshThatIsSwappedOrRewritten()
    {
        // A collider with no mesh is valid and simply can't be hit.
        var collider = new SceneObject("shape").AddComponent<MeshCollider>();
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.up);
        Assert.False(Queries.Raycast(ray));

        var mesh = Mesh.CreatePlane(2, 2);
        collider.sharedMesh = mesh;
        Assert.True(Queries.Raycast(ray, out var before));
        Near(5, before.distance);

        // Raise the plane by rewriting its vertices, as a baked animated pose would.
        var raised = mesh.vertices.Select(v => v + new Vector3(0, 2, 0)).ToArray();
        // The same Mesh object stays assigned, so the collider has to notice the new vertices
        // without sharedMesh being set again. The plane rises from y = 0 to 2, so the distance
        // drops from 5 to 3 and the bounds must move along.
        mesh.vertices = raised;
        Assert.True(Queries.Raycast(ray, out var after));
        Near(3, after.distance);
        Near(2, collider.bounds.center.y);

        collider.sharedMesh = null;
        Assert.False(Queries.Raycast(ray));
    }

    /// <summary>
    /// The box in front doesn't block the ray, and layer 2 doesn't hide the target, because the
    /// collider's own Raycast looks at nothing else. Its face at 8.5 is within 100 but beyond 8.
    /// </summary>
    [Fact]
    public void ColliderRaycastTestsThatColliderOnly()
    {
        var near = Box("near", new Vector3(0, 0, 3), Vector3.one);
        var far = Box("far", new Vector3(0, 0, 9), Vector3.one);
        far.sceneObject.layer = 2;

        Assert.True(far.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit, 100));
        Assert.Same(far, hit.collider);
        Near(8.5f, hit.distance);
        Assert.False(far.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 8));
        Assert.NotNull(near);
    }

    /// <summary>
    /// Layers index the bits of a 32-bit mask, hence 0 to 31. A refused value must leave the old
    /// layer in place.
    /// </summary>
    [Fact]
    public void LayerOutsideZeroToThirtyOneIsRefused()
    {
        var o = new SceneObject("o");
        Assert.Throws<ArgumentOutOfRangeException>(() => o.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.layer = -1);
        Assert.Equal(0, o.layer);
    }
}
