// One contact between two colliders, as seen from one of them. Depends on Collider.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A point where two colliders touch, with the normal that points from the other collider toward this one.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    public Vector3 point { get; }

    /// <summary>Unit normal pointing from <see cref="otherCollider"/> toward <see cref="thisCollider"/>.</summary>
    public Vector3 normal { get; }

    /// <summary>Signed distance between the surfaces: negative while they overlap.</summary>
    public float separation { get; }

    public Collider thisCollider { get; }

    public Collider otherCollider { get; }
}
