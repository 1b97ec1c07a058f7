// The world-space form of a collider that the queries and the contact tests work on: a capsule
// (segment and radius; a sphere when both ends meet) or an oriented box (centre, unit axes, half
// sizes). A mesh collider's shape is the box of its mesh bounds (for bounds and quick rejection) with
// the collider attached, whose triangles the contact test then uses. Depends on System.Numerics.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A collider's shape in world space: capsule or oriented box.</summary>
internal struct Shape
{
    public bool IsBox;

    // Capsule: segment A-B, Radius.
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    // Box: Center, unit axes, half sizes along them.
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    // Set for a mesh collider: contacts use its triangles.
    public MeshCollider? Mesh;

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) => new() { A = a, B = b, Radius = radius, Center = (a + b) * 0.5f };

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half) => new()
    {
        IsBox = true,
        Center = center,
        AxisX = System.Numerics.Vector3.Transform(Vector3.right, rotation),
        AxisY = System.Numerics.Vector3.Transform(Vector3.up, rotation),
        AxisZ = System.Numerics.Vector3.Transform(Vector3.forward, rotation),
        Half = System.Numerics.Vector3.Abs(half),
    };

    public readonly Bounds Bounds
    {
        get
        {
            if (!IsBox)
            {
                Vector3 r = new System.Numerics.Vector3(Radius);
                return Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            Vector3 e = System.Numerics.Vector3.Abs(AxisX) * Half.x + System.Numerics.Vector3.Abs(AxisY) * Half.y + System.Numerics.Vector3.Abs(AxisZ) * Half.z;
            return new Bounds(Center, e * 2f);
        }
    }

    /// <summary>The box's local coordinates of a world point.</summary>
    public readonly Vector3 ToBox(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBox(Vector3 local) => Center + AxisX * local.x + AxisY * local.y + AxisZ * local.z;

    public readonly Vector3 AxisAt(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}
