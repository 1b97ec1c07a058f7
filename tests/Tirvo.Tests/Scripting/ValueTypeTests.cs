/*
 * Covers vectors and quaternions as scripts see them: construction, member access, operators,
 * static functions and the way they pass between Lua and C#. The theories evaluate one expression
 * each through Eval and compare numbers as double. Other tests count the environment's object
 * table to show that these values take no slot in it, and check what happens to a struct that was
 * not exported. The last theory covers failing reads and a wrongly typed argument.
 */
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Vectors and quaternions in scripts: lower-case members, constants, operators, copies held in the userdata itself.</summary>
public sealed class ValueTypeTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create());

    public void Dispose() => _env.Dispose();

    private object? Eval(string chunk) => _env.DoString(chunk)[0];

    /// <summary>
    /// Some rows fix less obvious rules. left.x is -1, so the sum with up and forward is 1 + 1 + 1
    /// = 3. Lerp limits its factor 2 to 1 and gives 10, while LerpUnclamped gives 20. Equality
    /// tolerates a difference of 0.000001, and normalizing a zero vector gives 0, not NaN.
    /// s.Position hands out a copy, so setting p.x to 100 leaves the Shelf at 1.
    /// </summary>
    [Theory]
    [InlineData("return CS.Vector3(1, 2, 3).x", 1.0)]
    [InlineData("return CS.Vector3(1, 2, 3).z", 3.0)]
    [InlineData("local v = CS.Vector3(1, 2, 3) v.y = 9 return v.y", 9.0)]
    [InlineData("local v = CS.Vector3(1, 2, 3) v.z = 4 return v.z", 4.0)]
    [InlineData("return CS.Vector3(1, 2).z", 0.0)]
    [InlineData("return CS.Quaternion.identity.w", 1.0)]
    [InlineData("return CS.Vector3.zero.x + CS.Vector3.one.y", 1.0)]
    [InlineData("return CS.Vector3.up.y + CS.Vector3.forward.z - CS.Vector3.left.x", 3.0)]
    [InlineData("return (CS.Vector3(1, 2, 3) + CS.Vector3(1, 1, 1)).z", 4.0)]
    [InlineData("return (CS.Vector3(1, 2, 3) - CS.Vector3(1, 1, 1)).y", 1.0)]
    [InlineData("return (CS.Vector3(1, 2, 3) * 2).z", 6.0)]
    [InlineData("return (2 * CS.Vector3(1, 2, 3)).y", 4.0)]
    [InlineData("return (CS.Vector3(2, 4, 6) / 2).x", 1.0)]
    [InlineData("return (-CS.Vector3(1, 2, 3)).y", -2.0)]
    [InlineData("return CS.Vector3(1, 2, 3) == CS.Vector3(1, 2, 3)", true)]
    [InlineData("return CS.Vector3(1, 2, 3) ~= CS.Vector3(1, 2, 4)", true)]
    [InlineData("return CS.Vector3(1, 2, 3) == CS.Widget()", false)]
    [InlineData("return CS.Vector3.Distance(CS.Vector3.zero, CS.Vector3(3, 4, 0))", 5.0)]
    [InlineData("return CS.Vector3.Dot(CS.Vector3(1, 2, 3), CS.Vector3(4, 5, 6))", 32.0)]
    [InlineData("return CS.Vector3.Cross(CS.Vector3.right, CS.Vector3.up).z", 1.0)]
    [InlineData("return CS.Vector3.Lerp(CS.Vector3.zero, CS.Vector3(10, 0, 0), 2).x", 10.0)]
    [InlineData("return CS.Vector3.LerpUnclamped(CS.Vector3.zero, CS.Vector3(10, 0, 0), 2).x", 20.0)]
    [InlineData("local v = CS.Vector3(0, 0, 5) v:Normalize() return v.z", 1.0)]
    [InlineData("return CS.Vector3(1, 2, 3) == CS.Vector3(1, 2, 3.000001)", true)]
    [InlineData("return tostring(CS.Quaternion.identity)", "(0.00000, 0.00000, 0.00000, 1.00000)")]
    [InlineData("return CS.Quaternion.Euler(0, 90, 0) == CS.Quaternion.AngleAxis(90, CS.Vector3.up)", true)]
    [InlineData("return CS.Vector3(3, 4, 0).magnitude", 5.0)]
    [InlineData("return CS.Vector3(3, 4, 0).sqrMagnitude", 25.0)]
    [InlineData("return CS.Vector3(0, 0, 2).normalized.z", 1.0)]
    [InlineData("return CS.Vector3.zero.normalized.x", 0.0)]
    [InlineData("return tostring(CS.Vector3(1, 2.5, -3))", "(1.00, 2.50, -3.00)")]
    [InlineData("return CS.Shelf.Scale(CS.Vector3(1, 2, 3), 2).y", 4.0)]
    [InlineData("local s = CS.Shelf() return s:Dot(CS.Vector3.up)", 2.0)]
    [InlineData("local s = CS.Shelf() s.Position = CS.Vector3(0, 5, 0) return s.Position.y", 5.0)]
    [InlineData("local s = CS.Shelf() local p = s.Position p.x = 100 return s.Position.x", 1.0)]
    public void Vectors_behave_like_the_engine_types(string chunk, object expected)
    {
        var result = Eval(chunk);
        // Assert.Equal on boxed values needs matching types, so a float is widened to double
        // first; bools and strings pass through unchanged.
        Assert.Equal(expected, result is float f ? (double)f : result);
    }

    /// <summary>
    /// A turn of 90 degrees about up takes forward to right, which gives x = 1; the inverse takes
    /// right back to forward, which gives z = 1. Two such turns add up to 180.
    /// </summary>
    [Theory]
    [InlineData("return (CS.Quaternion.Euler(0, 90, 0) * CS.Vector3.forward).x", 1.0)]
    [InlineData("return (CS.Quaternion.AngleAxis(90, CS.Vector3.up) * CS.Vector3.forward).x", 1.0)]
    [InlineData("return (CS.Quaternion.Inverse(CS.Quaternion.Euler(0, 90, 0)) * CS.Vector3.right).z", 1.0)]
    [InlineData("return (CS.Quaternion.LookRotation(CS.Vector3.right) * CS.Vector3.forward).x", 1.0)]
    [InlineData("return (CS.Quaternion.FromToRotation(CS.Vector3.up, CS.Vector3.right) * CS.Vector3.up).x", 1.0)]
    [InlineData("return CS.Quaternion.Euler(10, 20, 30).eulerAngles.z", 30.0)]
    [InlineData("return (CS.Quaternion.Euler(0, 90, 0) * CS.Quaternion.Euler(0, 90, 0)).eulerAngles.y", 180.0)]
    [InlineData("return CS.Quaternion.Angle(CS.Quaternion.identity, CS.Quaternion.Euler(0, 45, 0))", 45.0)]
    [InlineData("return CS.Quaternion.Slerp(CS.Quaternion.identity, CS.Quaternion.Euler(0, 90, 0), 0.5).eulerAngles.y", 45.0)]
    [InlineData("return CS.Vector3.Angle(CS.Vector3.right, CS.Vector3(1, 1, 0))", 45.0)]
    public void Rotations_turn_like_the_engine_types(string chunk, double expected)
    {
        var result = Eval(chunk);
        // Angles go through trigonometry in single precision, so three decimals are compared
        // instead of the exact value. A result that is neither float nor double would fail at the
        // cast.
        Assert.Equal(expected, result is float f ? f : (double)result!, 3);
    }

    [Fact]
    public void Packed_values_take_no_object_slot_and_come_back_to_CSharp_by_value()
    {
        int before = ObjectCount();
        // s and v are globals on purpose: they must survive the collection inside ObjectCount, or
        // the Shelf's slot would be gone before it is counted.
        _env.DoString("s = CS.Shelf() v = s.Position for i = 1, 100 do local p = s.Position end");
        // One slot for the Shelf, none for the 101 vectors.
        Assert.Equal(before + 1, ObjectCount());
        Assert.Equal(new Vector3(1, 2, 3), _env.Global.Get<Vector3>("v"));
        _env.Global.Set("w", new Vector3(4, 5, 6));
        Assert.Equal(5.0, Eval("return w.y"));
    }

    [Fact]
    public void Values_of_a_struct_that_is_not_exported_stay_opaque_and_come_back_unchanged()
    {
        _env.Global.Set("a", new Vector2(1, 2));
        // Two different values of the same type are stored so that a mix-up shows: if b came back
        // with the contents of a, it would read (1, 2).
        _env.Global.Set("b", new Vector2(3, 4));
        var r = _env.DoString("local ok, e = pcall(function() return b.X end) return type(b), ok, e");
        Assert.Equal("userdata", r[0]);
        Assert.Equal(false, r[1]);
        // Reading a field of such a value must raise, not give nil, so that a forgotten export is
        // noticed in the script.
        Assert.Contains("not exported", (string)r[2]!);
        Assert.Equal(new Vector2(3, 4), _env.Global.Get<Vector2>("b"));
    }

    /// <summary>
    /// Collects in Lua first, so that userdata already dropped no longer holds a slot. Without
    /// that, the 'before' and 'after' counts would depend on when Lua last happened to collect.
    /// </summary>
    private int ObjectCount()
    {
        _env.DoString("collectgarbage() collectgarbage()");
        return _env.Objects.Count;
    }

    /// <summary>
    /// Unlike a plain Lua table, which gives nil for a missing key, these objects raise. Names are
    /// case-sensitive, so X fails although x exists. The last row fails while converting an
    /// argument and must name both the expected and the actual type.
    /// </summary>
    [Theory]
    [InlineData("return CS.Vector3(1, 2, 3).nope", "no member 'nope' on Vector3")]
    [InlineData("return CS.Vector3(1, 2, 3).X", "no member 'X' on Vector3")]
    [InlineData("return CS.Widget().Missing", "no member 'Missing' on Widget")]
    [InlineData("return CS.Shelf.Scale(CS.Widget(), 2)", "bad argument #1 to 'Shelf.Scale' (Vector3 expected, got Widget)")]
    public void Reading_a_member_that_does_not_exist_is_a_script_error(string chunk, string message)
    {
        var ex = Assert.Throws<LuaException>(() => _env.DoString(chunk));
        Assert.Contains(message, ex.Message);
    }
}
