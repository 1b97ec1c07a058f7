// A half-line in the plane: an origin and a unit direction, for 2D queries and UI hit tests.
// Depends on System.Numerics only.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A 2D ray: an origin and a unit direction.</summary>
public readonly struct Ray2D
{
    /// <summary>Makes a ray; <paramref name="direction"/> is normalised, and a zero direction stays zero.</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        float len = direction.magnitude;
        this.direction = len > 0 && float.IsFinite(len) ? direction / len : Vector2.zero;
    }

    public Vector2 origin { get; }

    public Vector2 direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector2 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
