// A 4x4 transform matrix as engine scripts read it: mRC is row R, column C, points are columns
// (m.MultiplyPoint(p) is M·p), so translation sits in m03, m13, m23 and a * b applies b first.
// Depends on nothing. The fields are stored column after column, which is exactly the memory of the
// System.Numerics.Matrix4x4 that does the same transform with row vectors (its M41..M43 translation
// are m03..m23 here); the implicit conversions between the two are plain copies of the same bytes.
using System.Globalization;
using System.Runtime.CompilerServices;
using N = System.Numerics;

namespace Tirvo.Engine.Mathematics;

/// <summary>A 4x4 transformation matrix with column vectors.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    public float m00;
    public float m10;
    public float m20;
    public float m30;
    public float m01;
    public float m11;
    public float m21;
    public float m31;
    public float m02;
    public float m12;
    public float m22;
    public float m32;
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    /// <summary>A matrix of four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>The element at <paramref name="row"/>, <paramref name="column"/> (each 0..3).</summary>
    public float this[int row, int column]
    {
        readonly get => this[Index(row, column)];
        set => this[Index(row, column)] = value;
    }

    /// <summary>The element at <paramref name="index"/> counted column after column (0..15).</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index > 15)
                throw new IndexOutOfRangeException($"Matrix4x4 index {index} is outside 0..15.");
            return Unsafe.Add(ref Unsafe.AsRef(in m00), index);
        }
        set
        {
            if ((uint)index > 15)
                throw new IndexOutOfRangeException($"Matrix4x4 index {index} is outside 0..15.");
            Unsafe.Add(ref m00, index) = value;
        }
    }

    private static int Index(int row, int column)
    {
        if ((uint)row > 3 || (uint)column > 3)
            throw new IndexOutOfRangeException($"Matrix4x4 element ({row}, {column}) is outside 0..3.");
        return row + column * 4;
    }

    public static Matrix4x4 identity => N.Matrix4x4.Identity;
    public static Matrix4x4 zero => default;

    public readonly Matrix4x4 inverse => Inverse(this);
    public readonly Matrix4x4 transpose => Transpose(this);
    public readonly float determinant => ((N.Matrix4x4)this).GetDeterminant();
    public readonly bool isIdentity => ((N.Matrix4x4)this).IsIdentity;

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>The translation part: where the matrix moves the origin.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>A point transformed by the full matrix, divided by the resulting w (projections included).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float px = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float py = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float pz = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float pw = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        return new Vector3(px / pw, py / pw, pz / pw);
    }

    /// <summary>A point transformed by an affine matrix (rotation, scale, translation); faster than MultiplyPoint.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>A direction transformed by the matrix, without its translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>The inverse, or the zero matrix when there is none.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => N.Matrix4x4.Invert(m, out var inv) ? inv : zero;

    public static Matrix4x4 Transpose(Matrix4x4 m) => N.Matrix4x4.Transpose(m);

    /// <summary>Translation, then rotation, then scale, as one matrix: M·p = pos + rot·(s·p).</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s) =>
        N.Matrix4x4.Multiply(N.Matrix4x4.Multiply(N.Matrix4x4.CreateScale(s), N.Matrix4x4.CreateFromQuaternion(q)), N.Matrix4x4.CreateTranslation(pos));

    public static Matrix4x4 Translate(Vector3 vector) => N.Matrix4x4.CreateTranslation(vector);

    public static Matrix4x4 Rotate(Quaternion q) => N.Matrix4x4.CreateFromQuaternion(q);

    public static Matrix4x4 Scale(Vector3 vector) => N.Matrix4x4.CreateScale(vector);

    /// <summary>The product a·b: the transform that applies b first, then a.</summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => N.Matrix4x4.Multiply(b, a);

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public static implicit operator N.Matrix4x4(Matrix4x4 m) => Unsafe.BitCast<Matrix4x4, N.Matrix4x4>(m);
    public static implicit operator Matrix4x4(N.Matrix4x4 m) => Unsafe.BitCast<N.Matrix4x4, Matrix4x4>(m);

    public readonly bool Equals(Matrix4x4 other) => ((N.Matrix4x4)this).Equals(other);
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => ((N.Matrix4x4)this).GetHashCode();

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The four rows, tab-separated, one per line.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (c > 0)
                    sb.Append('\t');
                sb.Append(this[r, c].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
