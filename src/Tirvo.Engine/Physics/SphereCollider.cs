// A sphere collider: a radius around a local centre; the radius scales with the largest axis of the
// object's scale. Depends on Collider, Shape.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A sphere-shaped collider.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }

    /// <summary>Radius in the object's local units; default 0.5.</summary>
    public float radius { get; set; } = 0.5f;

    internal override Shape GetShape()
    {
        var s = transform.lossyScale;
        var c = WorldPoint(center);
        return Shape.Capsule(c, c, MathF.Abs(radius) * MaxAbs(MaxAbs(s.x, s.y), s.z));
    }
}
