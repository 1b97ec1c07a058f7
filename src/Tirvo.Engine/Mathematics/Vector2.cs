// A 2D vector of floats: screen points, UI sizes, texture coordinates, with the lower-case members that
// engine scripts use (v.x, Vector2.up, v.magnitude). Depends on nothing. Same layout as
// System.Numerics.Vector2 and converts to and from it implicitly.
using System.Globalization;
using N = System.Numerics;

namespace Tirvo.Engine.Mathematics;

/// <summary>A 2D vector with float components.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    public const float kEpsilon = 1e-5f;

    /// <summary>
    /// The runtime lays the fields out in declaration order, so x must stay first, and an extra
    /// instance field would break the match with System.Numerics.Vector2.
    /// </summary>
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Index 0 is x and 1 is y. Any other index, negative ones included, throws on read and write
    /// alike, and a failed write leaves both components as they were.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException($"Vector2 index {index} is outside 0..1.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vector2 index {index} is outside 0..1.");
            }
        }
    }

    /// <summary>
    /// Each of these properties builds a fresh value, so a caller that changes its copy cannot
    /// alter the constant for others.
    /// </summary>
    public static Vector2 zero => default;
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Skips the square root, so compare it with a squared length: (3, 4) gives 25 here and 5 from
    /// magnitude.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized => Normalize(this);

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>
    /// Overwrites this vector, whereas normalized leaves it alone and returns the result.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>The vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public static Vector2 Normalize(Vector2 value)
    {
        float m = value.magnitude;
        // The strict test keeps the division away from zero. A NaN length fails it too, so a
        // vector with a NaN component comes back as zero.
        return m > kEpsilon ? value / m : zero;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector2 v) => v.sqrMagnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Works on each component separately, so the result may be neither input: (1, 5) and (3, 2)
    /// give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    /// <summary>
    /// A quarter turn counter-clockwise with y up, keeping the length: (1, 0) becomes (0, 1).
    /// </summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);

    /// <summary>Between a and b by t, with t clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside [0, 1] runs past the ends: from (0, 0) to (10, 20), t = 1.5 gives (15, 30).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>The angle in degrees between two directions, in [0, 180].</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product of the squared lengths gives the product of both lengths, which
        // turns the dot product into a cosine.
        float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A near-zero product would make the division meaningless, so it reads as 0 degrees.
        // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp.
        return d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Dot(from, to) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The angle in degrees from one direction to another, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => from.x * to.y - from.y * to.x < 0f ? -Angle(from, to) : Angle(from, to);

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // Comparing squares leaves the root for vectors that are too long. With (3, 4) and a limit
        // of 2, 25 > 4, so the scale is 2 / 5 and the result (1.2, 1.6).
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float m = d.magnitude;
        // Returning the target once it is within reach prevents overshoot and lands on it exactly.
        // The zero test matters for a negative step, which moves away from the target and would
        // otherwise divide 0 by 0 when already there.
        return m <= maxDistanceDelta || m == 0f ? target : current + d / m * maxDistanceDelta;
    }

    /// <summary>
    /// The normal must have length 1 for a true mirror image; its sign does not matter. (1, -1)
    /// against (0, 1) has dot -1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Float division does not throw: a zero divisor yields infinity, or NaN for 0 / 0.
    /// </summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Equal when the two lie closer than about 1e-5 apart.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator N.Vector2(Vector2 v) => new(v.x, v.y);
    public static implicit operator Vector2(N.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact, unlike ==: two vectors 1e-6 apart are == but not Equal, so they act as different
    /// dictionary keys. A NaN component equals NaN here, while == is false for it.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // The format applies to each component. The invariant default keeps the decimal point in
        // any locale, so (1, 2.5) prints as (1.00, 2.50).
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}
