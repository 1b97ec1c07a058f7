// Contacts against mesh colliders use the mesh's triangles: a ball falls through the hole of a
// ring and rests on its band, a box rests on a sloped sheet, and contact tracking reports the
// touch where the triangles are, not where the mesh's bounding box is.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using static Tirvo.Tests.PhysicsLayer.Scene;

namespace Tirvo.Tests.PhysicsLayer;

public sealed class MeshContactTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) _world.Step(Frame);
    }

    /// <summary>A flat ring in the XZ plane at y = 0, facing up, with a hole of radius <paramref name="inner"/>.</summary>
    private static Mesh Ring(float inner, float outer, int segments = 32)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            vertices.Add(new Vector3(MathF.Cos(a) * inner, 0, MathF.Sin(a) * inner));
            vertices.Add(new Vector3(MathF.Cos(a) * outer, 0, MathF.Sin(a) * outer));
        }
        for (int i = 0; i < segments; i++)
        {
            int i0 = 2 * i, o0 = 2 * i + 1, i1 = 2 * ((i + 1) % segments), o1 = i1 + 1;
            triangles.AddRange([i0, i1, o0, o0, i1, o1]);
        }
        return new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
    }

    private static MeshCollider Collider(string name, Mesh mesh, Vector3 at, Quaternion? rotation = null)
    {
        var o = Place(name, at);
        if (rotation is { } r) o.transform.rotation = r;
        return o.AddComponent<MeshCollider>(m => m.sharedMesh = mesh);
    }

    [Theory]
    [InlineData(0f, -3f)]    // over the hole: falls through
    [InlineData(1.5f, 0.3f)] // over the band: rests on it
    public void A_ball_falls_through_the_hole_of_a_ring_and_rests_on_its_band(float x, float expectedY)
    {
        Collider("ring", Ring(1f, 2f), Vector3.zero);
        var ball = Sphere("ball", new Vector3(x, 1, 0), 0.3f);
        var body = ball.sceneObject.AddComponent<Rigidbody>();

        Run(1.5f);

        if (expectedY < 0) Assert.True(body.position.y < expectedY, $"the ball stopped at {body.position}");
        else Near(expectedY, body.position.y, 0.05f);
    }

    [Fact]
    public void A_box_comes_to_rest_on_a_sheet_of_triangles_not_on_its_bounding_box()
    {
        // A flat sheet lifted on one corner of its bounds: a plane tilted 20 degrees about z.
        Collider("slope", Mesh.CreatePlane(6, 6), Vector3.zero, System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.forward, 20f * MathF.PI / 180f));
        var crate = Box("crate", new Vector3(-1.5f, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var body = crate.sceneObject.AddComponent<Rigidbody>();

        Run(0.8f);

        // Under x = -1.5 the sheet lies at y = -1.5 tan 20 = -0.55; the bounding box's top would be at +1.03.
        Assert.True(body.position.y < 0.2f, $"the crate stopped at {body.position}, above the sheet");
        Assert.True(body.position.y > -1.2f, $"the crate fell through the sheet to {body.position}");
    }

    [Fact]
    public void Contacts_are_reported_only_where_the_triangles_are()
    {
        Collider("ring", Ring(1f, 2f), Vector3.zero);
        var inHole = Sphere("in the hole", new Vector3(0, 0, 0), 0.3f);
        var onBand = Sphere("on the band", new Vector3(1.5f, 0.2f, 0), 0.3f);
        var shapeHole = inHole.GetShape();
        var shapeBand = onBand.GetShape();
        var ring = PhysicsScene.Current!;
        var found = new PhysicsScene.Contact[4];
        Assert.Equal(0, ring.Overlaps(shapeHole, inHole, found));
        Assert.Equal(1, ring.Overlaps(shapeBand, onBand, found));
        Near(Vector3.up, found[0].Normal, 1e-3f);
        Near(0.1f, found[0].Depth, 1e-3f);
    }
}
