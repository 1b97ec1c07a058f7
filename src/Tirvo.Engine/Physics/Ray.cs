// A half-line in world space: an origin and a unit direction. Used by the physics queries.
// Depends on System.Numerics only.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; <paramref name="direction"/> is normalised, and a zero direction stays zero (such a ray hits nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.magnitude;
        this.direction = len > 0 && float.IsFinite(len) ? direction / len : Vector3.zero;
    }

    public Vector3 origin { get; }

    public Vector3 direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
