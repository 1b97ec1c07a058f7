// The record of one ray hit. Depends on Collider, Rigidbody and the core Transform.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Physics;

/// <summary>Where a ray hit a collider: point, surface normal, distance along the ray and what was hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point { get; internal set; }

    /// <summary>The unit surface normal at the hit point, facing the ray's origin side.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance { get; internal set; }

    public Collider? collider { get; internal set; }

    /// <summary>Index of the hit triangle for a mesh collider, else -1.</summary>
    public int triangleIndex { get; internal set; }

    public Transform? transform => collider?.transform;

    public Rigidbody? rigidbody => collider?.attachedRigidbody;

    public override string ToString() => $"hit {collider?.name ?? "nothing"} at {point}, distance {distance}";
}
