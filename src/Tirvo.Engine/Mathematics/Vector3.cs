// A 3D vector of floats: positions, directions, scales and Euler angles, with the lower-case members that
// engine scripts use (v.x, Vector3.up, v.magnitude). Depends on nothing. Same layout as
// System.Numerics.Vector3 and converts to and from it implicitly, so internals may do SIMD math there.
using System.Globalization;
using N = System.Numerics;

namespace Tirvo.Engine.Mathematics;

/// <summary>A 3D vector with float components.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    public const float kEpsilon = 1e-5f;

    /// <summary>
    /// Declaration order is memory order, so x, y, z must keep this sequence to match
    /// System.Numerics.Vector3.
    /// </summary>
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Leaves z at 0, the same result as converting a Vector2.
    /// </summary>
    public Vector3(float x, float y) : this(x, y, 0f) { }

    /// <summary>
    /// Indices 0, 1 and 2 map to x, y and z; anything else throws without changing the vector.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException($"Vector3 index {index} is outside 0..2.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Vector3 index {index} is outside 0..2.");
            }
        }
    }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    /// <summary>
    /// Together with up and right this fixes the axes: +z is forward, and Cross(up, forward) gives
    /// right. Quaternion.LookRotation builds its basis on the same convention.
    /// </summary>
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Quaternion compares this with 1e-12 to spot parallel directions, which means a cross product
    /// shorter than 1e-6.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>
    /// Changes this vector in place; one too short to have a direction becomes zero.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>The vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        float m = value.magnitude;
        // Callers rely on the zero result: Quaternion.AngleAxis and LookRotation compare against
        // it and return identity. Lowering the limit would let them take directions from rounding
        // noise.
        return m > kEpsilon ? value / m : zero;
    }

    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs, with length |a||b|sin of the angle between them, so parallel
    /// inputs give zero. Order matters, since swapping a and b negates the result: Cross(right, up)
    /// is forward and Cross(up, right) is back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Between a and b by t, with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Does not clamp t, so values below 0 or above 1 extend the line beyond a or b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>The angle in degrees between two directions, in [0, 180].</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A zero vector yields 0 degrees, which is how Quaternion.FromToRotation ends at identity
        // for one. The clamp keeps a cosine such as 1.0000001 from turning into NaN in Acos.
        return d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Dot(from, to) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The angle in degrees from one direction to another, signed by the turn about the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Only the sign of the dot product counts, so the axis need not have length 1. Right to up
        // is +90 about forward and -90 about back. Opposite directions have a zero cross product
        // and read as +180.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // The factor maxLength / length shrinks all components alike, so the direction is kept. A
        // zero vector fails the test for any limit and is returned without a division.
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float m = d.magnitude;
        // Within one step the exact target is returned, so repeated calls with a positive step
        // settle there instead of swinging around it. From zero towards (3, 4, 0) with step 1 the
        // result is (0.6, 0.8, 0).
        return m <= maxDistanceDelta || m == 0f ? target : current + d / m * maxDistanceDelta;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.sqrMagnitude;
        // Dividing by the squared length makes up for a normal that is not of length 1: (3, 4, 0)
        // onto (2, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0). float.Epsilon is the smallest
        // positive float, so the guard catches only a squared length of zero.
        return sq < float.Epsilon ? zero : onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// Subtracts the part along the normal, leaving what lies in the plane. A zero normal projects
    /// to zero, so v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// Unlike Project, this does not divide by the normal's squared length, so the caller must pass
    /// one of length 1.
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    /// <summary>
    /// Operators scale by a single number; to multiply two vectors component by component, use
    /// Scale.
    /// </summary>
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Equal when the two lie closer than about 1e-5 apart, so rounding does not split equal positions.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Quaternion's rotation of a vector passes through this pair of conversions on its way to
    /// System.Numerics and back.
    /// </summary>
    public static implicit operator N.Vector3(Vector3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector3(N.Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z silently, and being implicit it needs no cast at the call. (1, 2, 3) sent to Vector2
    /// and back returns as (1, 2, 0).
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// Compares components exactly, because closeness is not transitive and could not agree with a
    /// hash code. Use == where rounding should be forgiven.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    /// <summary>
    /// Must draw on the same fields as Equals. HashCode is seeded per process, so the value must
    /// not be stored or sent elsewhere.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format means two decimals and a null provider the invariant culture, so
        // interpolated strings, which may pass null for both, still print.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
    }
}
