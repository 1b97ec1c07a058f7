// A rotation as a unit quaternion, with the lower-case members and the degree-based constructors that
// engine scripts use (q.w, Quaternion.identity, Quaternion.Euler, q * v). Euler angles are in degrees
// and turn about Z, then X, then Y; they read back each in [0, 360), worked out in double precision and
// rounded to 1e-4 degrees, so an angle set to a whole number reads back as that number. Same layout as
// System.Numerics.Quaternion and converts to and from it implicitly; the products are Hamilton's, so
// a * b turns by b first, then by a.
using System.Globalization;
using N = System.Numerics;

namespace Tirvo.Engine.Mathematics;

/// <summary>A rotation in 3D space.</summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Two rotations whose dot product lies closer than this to 1 count as equal.</summary>
    public const float kEpsilon = 1e-6f;

    private const double DegreesPerRadian = 180.0 / Math.PI;
    private const float RadiansPerDegree = MathF.PI / 180f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException($"Quaternion index {index} is outside 0..3.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Quaternion index {index} is outside 0..3.");
            }
        }
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation as Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get => EulerAngles(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    /// <summary>The quaternion scaled to length 1, or identity when it is too short to be a rotation.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < float.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q) => N.Quaternion.Inverse(q);

    /// <summary>The rotation of Euler angles in degrees: about Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        N.Quaternion.CreateFromYawPitchRoll(y * RadiansPerDegree, x * RadiansPerDegree, z * RadiansPerDegree);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The rotation by <paramref name="angle"/> degrees about <paramref name="axis"/>; identity about a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = Vector3.Normalize(axis);
        return n == Vector3.zero ? identity : N.Quaternion.CreateFromAxisAngle(n, angle * RadiansPerDegree);
    }

    /// <summary>The angle in degrees and the axis of this rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        angle = 2f * MathF.Acos(Math.Clamp(q.w, -1f, 1f)) / RadiansPerDegree;
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The rotation whose forward axis (+z) points along <paramref name="forward"/> and whose up is as near <paramref name="upwards"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = Vector3.Normalize(forward);
        if (f == Vector3.zero)
            return identity;
        var right = Vector3.Cross(upwards, f);
        // Looking along the up axis: any right angle will do, so take one that is not parallel.
        if (right.sqrMagnitude < 1e-12f)
            right = Vector3.Cross(MathF.Abs(f.z) < 0.9f ? Vector3.forward : Vector3.right, f);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(f, right);
        var basis = new N.Matrix4x4(
            right.x, right.y, right.z, 0,
            trueUp.x, trueUp.y, trueUp.z, 0,
            f.x, f.y, f.z, 0,
            0, 0, 0, 1);
        return Normalize(N.Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float angle = Vector3.Angle(from, to);
        if (axis.sqrMagnitude < 1e-12f)
        {
            if (angle < 90f)
                return identity;
            // Opposite directions: turn half way round any axis across them.
            axis = Vector3.Cross(MathF.Abs(from.x) < 0.9f ? Vector3.right : Vector3.up, from);
        }
        return AngleAxis(angle, axis);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return dot > 1f - kEpsilon ? 0f : 2f * MathF.Acos(dot) / RadiansPerDegree;
    }

    /// <summary>Spherically between a and b by t, with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => N.Quaternion.Slerp(a, b, t);

    /// <summary>Linearly between a and b by t (clamped to [0, 1]), normalised; faster than Slerp, less even.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => N.Quaternion.Lerp(a, b, t);

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => N.Quaternion.Multiply(a, b);

    /// <summary>The point or direction <paramref name="v"/> turned by the rotation.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v) => N.Vector3.Transform(v, q);

    public static Quaternion operator -(Quaternion q) => new(-q.x, -q.y, -q.z, -q.w);

    /// <summary>Equal when the two rotations nearly coincide.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - kEpsilon;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static implicit operator N.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator Quaternion(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }

    private static Vector3 EulerAngles(Quaternion q)
    {
        q = Normalize(q);
        double x = q.x, y = q.y, z = q.z, w = q.w;
        // Columns of the rotation matrix: where the local axes end up.
        double fx = 2 * (x * z + w * y), fy = 2 * (y * z - w * x), fz = 1 - 2 * (x * x + y * y);
        double rx = 1 - 2 * (y * y + z * z), ry = 2 * (x * y + w * z), rz = 2 * (x * z - w * y);
        double uy = 1 - 2 * (x * x + z * z);
        double pitch = Math.Asin(Math.Clamp(-fy, -1.0, 1.0));
        double yaw, roll;
        if (Math.Abs(fy) < 0.9999999)
        {
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so yaw takes it all.
            yaw = Math.Atan2(-rz, rx);
            roll = 0;
        }
        return new Vector3(WrapDegrees(pitch * DegreesPerRadian), WrapDegrees(yaw * DegreesPerRadian), WrapDegrees(roll * DegreesPerRadian));
    }

    private static float WrapDegrees(double degrees)
    {
        double d = Math.Round(degrees % 360.0, 4);
        if (d < 0) d += 360.0;
        // A negative zero reads as zero, so printed angles never show "-0".
        return d >= 360.0 || d == 0 ? 0f : (float)d;
    }
}
