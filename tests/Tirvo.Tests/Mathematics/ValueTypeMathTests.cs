/*
 * Checks the engine's vectors, quaternion, matrix and colour by layout, arithmetic and printed
 * text. The layout theory uses reflection to compare each type with its System.Numerics twin, and
 * the matrix test then uses the implicit conversions between them. Other tests compare composed
 * results, such as parent times local matrix, with what a scene transform reports. Near absorbs
 * float error, while Assert.Equal is kept for values expected exactly or to a stated number of
 * digits.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using N = System.Numerics;

namespace Tirvo.Tests.Mathematics;

/// <summary>The engine's value types: same bytes as System.Numerics, matrix products read with column vectors, engine-style rotations and printing.</summary>
public sealed class ValueTypeMathTests
{
    public static TheoryData<Type, Type> SameLayout => new()
    {
        { typeof(Vector2), typeof(N.Vector2) },
        { typeof(Vector3), typeof(N.Vector3) },
        { typeof(Vector4), typeof(N.Vector4) },
        { typeof(Quaternion), typeof(N.Quaternion) },
        { typeof(Matrix4x4), typeof(N.Matrix4x4) },
    };

    [Theory]
    [MemberData(nameof(SameLayout))]
    public void Each_type_is_blittable_with_the_bytes_of_its_System_Numerics_twin(Type engine, Type numerics)
    {
        // SizeOf takes its type as a generic argument, so a type known only at run time has to go
        // through reflection.
        static int Size(Type t) => (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
        static bool HasReferences(Type t) => (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
        Assert.Equal(Size(numerics), Size(engine));
        Assert.False(HasReferences(engine));
        // Components in declaration order, one float each, as the packed userdata and the conversions assume.
        var fields = engine.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        // With one float per field this rules out padding and extra state: Vector3 is 12 / 4 = 3
        // fields, Matrix4x4 is 64 / 4 = 16.
        Assert.Equal(Size(engine) / sizeof(float), fields.Length);
        Assert.All(fields, f => Assert.Equal(typeof(float), f.FieldType));
    }

    [Fact]
    public void A_matrix_reads_with_column_vectors_and_converts_to_the_same_transform()
    {
        var trs = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(1, 2, 3), trs.GetPosition());
        // With column vectors the translation sits in the fourth column, so m03 holds x.
        Assert.Equal(1f, trs.m03);
        N.Matrix4x4 n = trs;
        // System.Numerics uses row vectors and keeps translation in its fourth row, so the
        // conversion must transpose: m03 lands in M41 and m10 in M12. Copying the fields straight
        // across would break the transforms compared below.
        Assert.Equal(trs.m03, n.M41);
        Assert.Equal(trs.m10, n.M12);
        var p = new Vector3(0.5f, -1, 4);
        Near(N.Vector3.Transform(p, n), trs.MultiplyPoint3x4(p));
        Near(N.Vector3.Transform(p, n), trs.MultiplyPoint(p));
        Near(N.Vector3.TransformNormal(p, n), trs.MultiplyVector(p));
        Near(p, trs.inverse.MultiplyPoint3x4(trs.MultiplyPoint3x4(p)));

        // a * b applies b first, then a.
        var move = Matrix4x4.Translate(new Vector3(10, 0, 0));
        var grow = Matrix4x4.Scale(new Vector3(3, 3, 3));
        // The point (1, 1, 1) is scaled to (3, 3, 3), then moved to (13, 3, 3).
        Near(new Vector3(13, 3, 3), (move * grow).MultiplyPoint(Vector3.one));
        // Here the move comes first, giving (11, 1, 1), and scaling then triples the offset too:
        // (33, 3, 3).
        Near(new Vector3(11, 1, 1) * 3, (grow * move).MultiplyPoint(Vector3.one));
        // A turn about y leaves the y axis alone, so this diagonal element is just the scale of 2.
        Assert.Equal(2f, trs[1, 1], 5);
        Assert.Equal(trs.GetColumn(3), new Vector4(1, 2, 3, 1));
    }

    [Fact]
    public void A_transform_matrix_matches_its_position_rotation_and_scale()
    {
        using var world = new World();
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(0, 5, 0);
        parent.localRotation = Quaternion.Euler(0, 90, 0);
        var t = new SceneObject("m").transform;
        t.SetParent(parent, worldPositionStays: false);
        t.localPosition = new Vector3(1, 2, 3);
        t.localRotation = Quaternion.Euler(10, 20, 30);
        t.localScale = new Vector3(1, 2, 3);
        var local = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(1, 2, 3));
        // The parent's matrix stands on the left, so a point passes through the child's local
        // transform first and the parent's second.
        Near((parent.localToWorldMatrix * local).MultiplyPoint(Vector3.one), t.localToWorldMatrix.MultiplyPoint(Vector3.one));
        Near(t.position, t.localToWorldMatrix.GetPosition());
        Near(t.rotation * Vector3.forward, t.forward);
    }

    [Fact]
    public void Rotations_take_degrees_and_turn_about_z_then_x_then_y()
    {
        // A quarter turn about y takes +z to +x; the next line shows that a positive turn about x
        // tips forward downwards.
        Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        Near(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        var q = Quaternion.Euler(30, 40, 50);
        // The innermost product acts first: 50 degrees about z, then 30 about x, then 40 about y.
        // Three different angles make a wrong order show up.
        Near(Quaternion.AngleAxis(40, Vector3.up) * (Quaternion.AngleAxis(30, Vector3.right) * (Quaternion.AngleAxis(50, Vector3.forward) * Vector3.one)), q * Vector3.one);
        Near(new Vector3(30, 40, 50), q.eulerAngles);
        // A zero axis gives no direction to turn about, so the result is identity and not NaN.
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(45, Vector3.zero));
        Near(Vector3.forward, Quaternion.Inverse(q) * (q * Vector3.forward));
        Near(Vector3.up, Quaternion.LookRotation(Vector3.forward, Vector3.up) * Vector3.up);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 0, 90)), 3);
    }

    [Fact]
    public void Vectors_normalise_compare_and_interpolate_like_the_engine_types()
    {
        // A vector this short normalises to zero, so callers cannot count on a unit length for
        // tiny input.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(1f, new Vector3(0, 3, 4).normalized.magnitude, 5);
        // The == operator tolerates a tiny difference, while Equals on the next line compares
        // exactly. The two can therefore disagree about the same pair.
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3).Equals(new Vector3(1, 2, 3.000001f)));
        // Lerp clamps the factor 3 to 1 and stops at the end point; LerpUnclamped carries on to
        // 30.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.Lerp(Vector3.zero, new Vector3(10, 0, 0), 3));
        Assert.Equal(new Vector3(30, 0, 0), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10, 0, 0), 3));
        Assert.Equal(new Vector2(3, 8), new Vector2(1, 2) * new Vector2(3, 4));
        Vector2 flat = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), flat);
        var v = new Vector3(1, 2, 3);
        v[1] = 7;
        Assert.Equal(7f, v.y);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
    }

    [Fact]
    public void Values_print_the_same_in_every_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so text that followed the current culture
        // would fail the comparisons below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("(1.50, -2.00, 0.00)", new Vector3(1.5f, -2, 0).ToString());
            // An explicit format overrides the default number of decimals, and 0.26 rounds to 0.3.
            Assert.Equal("(0.5, 0.3)", new Vector2(0.5f, 0.26f).ToString("F1"));
            Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1, 0.5f, 0).ToString());
            Assert.StartsWith("1.00000\t0.00000\t0.00000\t0.00000\n", Matrix4x4.identity.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Bounds the length of the difference, not each component. A NaN component fails as well,
    /// because comparing NaN with the limit is false. System.Numerics results can be passed through
    /// the implicit conversion.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected:F5}, got {actual:F5}");
    }
}
