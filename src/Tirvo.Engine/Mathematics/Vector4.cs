// A 4D vector of floats: shader parameters, tangents, homogeneous points, with the lower-case members
// that engine scripts use. Depends on nothing. Same layout as System.Numerics.Vector4 and converts to
// and from it implicitly.
using System.Globalization;
using N = System.Numerics;

namespace Tirvo.Engine.Mathematics;

/// <summary>A 4D vector with float components.</summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    public const float kEpsilon = 1e-5f;

    /// <summary>
    /// Keep x, y, z, w in this order and add no other instance field, or the memory layout stops
    /// matching System.Numerics.Vector4.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Sets w to 0; pass all four components when w has to be 1.
    /// </summary>
    public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }

    public Vector4(float x, float y) : this(x, y, 0f, 0f) { }

    /// <summary>
    /// Indices 0 to 3 map to x, y, z, w. An index outside that range throws in the getter and the
    /// setter, before any component changes.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException($"Vector4 index {index} is outside 0..3.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Vector4 index {index} is outside 0..3.");
            }
        }
    }

    /// <summary>
    /// All four components are 0, w included, and Normalize returns this value for vectors that are
    /// too short.
    /// </summary>
    public static Vector4 zero => default;
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    /// <summary>
    /// w counts like the other components, so (1, 1, 1, 1) has squared length 4 and magnitude 2.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;
    public readonly Vector4 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    /// <summary>
    /// Delegates to the static Scale and stores the result here, so both forms share one formula.
    /// </summary>
    public void Scale(Vector4 scale) => this = Scale(this, scale);

    /// <summary>The vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public static Vector4 Normalize(Vector4 value)
    {
        float m = value.magnitude;
        // Divides by the length over all four components, not by w: (0, 0, 3, 4) becomes (0, 0,
        // 0.6, 0.8). A length of exactly kEpsilon or a NaN length gives zero.
        return m > kEpsilon ? value / m : zero;
    }

    /// <summary>
    /// Includes the product of the w components, so convert to Vector3 first when only x, y and z
    /// should count.
    /// </summary>
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector4 v) => v.sqrMagnitude;
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    /// <summary>
    /// Each component is chosen on its own, so the result can mix both inputs. A NaN in either
    /// input carries through to that component.
    /// </summary>
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>Between a and b by t, with t clamped to [0, 1].</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Returns a at t = 0 for finite inputs, while t = 1 may miss b by a rounding error because b
    /// is reached by adding the difference to a. Values outside [0, 1] extrapolate.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    /// <summary>
    /// Arithmetic treats w as a plain fourth component: adding two vectors with w = 1 gives w = 2.
    /// </summary>
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Dividing by 0 throws nothing; components become infinite, or NaN where they were 0.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Equal when the two lie closer than about 1e-5 apart.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;

    /// <summary>
    /// Defined as the negation of == so the two cannot disagree. With a NaN component == is false,
    /// so this is true even for a vector compared with itself.
    /// </summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator N.Vector4(Vector4 v) => new(v.x, v.y, v.z, v.w);
    public static implicit operator Vector4(N.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    /// <summary>
    /// Fills w with 0, so code that multiplies by a matrix with a translation must set w to 1
    /// itself for a point.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Discards w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3).
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    /// <summary>
    /// Keeps only x and y; z and w are lost, and converting back fills them with 0.
    /// </summary>
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Exact comparison through float.Equals, under which NaN equals NaN. It can therefore be false
    /// where == is true, for vectors that differ by less than the tolerance.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    /// <summary>
    /// Uses the four fields that Equals compares, so equal vectors share a hash code; a change to
    /// one method needs the same change in the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Defaults are filled in here, so the shorter overloads and callers passing null all print
        // alike: (1, 0, 0, 0.5) gives (1.00, 0.00, 0.00, 0.50).
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
