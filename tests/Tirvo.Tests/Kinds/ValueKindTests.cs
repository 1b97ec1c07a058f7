/*
 * Runs short Lua chunks inside a launched script runtime and compares the first value each returns
 * with a .NET value. The constructor launches an empty main script, after which Run sends chunks
 * to the shared LuaManager.luaEnv. The theory covers pure calculations, one chunk per case, while
 * the last test builds a collider in one chunk, steps the world and casts rays in later ones.
 * Because the Lua environment is reached through a static member, the class belongs to the
 * "Serial" collection, whose tests do not run alongside each other.
 */
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>The value kinds a launched script builds and queries: rays, bounds, layer masks, curves, HTML colours.</summary>
[Collection("Serial")]
public sealed class ValueKindTests : IDisposable
{
    private readonly RuntimeFixture _rt = new();

    /// <summary>
    /// Launching has to come before Run, which uses luaEnv without a null check. An empty script is
    /// enough, since the chunks supply the code under test.
    /// </summary>
    public ValueKindTests() => _rt.Script("main", "").Launch();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Passes back the first result alone, or null when the chunk returns nothing, so a chunk that
    /// cares about a second result must return it itself, as the IntersectRay cases do with d.
    /// </summary>
    private object? Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        var r = results.Length > 0 ? results[0] : null;
        // Rounding to four places lets float results match short literals: the curve value 0.71875
        // becomes 0.7188. Integers, booleans and strings pass through unchanged, which is why
        // layer cases expect long literals such as 4L.
        return r is float f ? Math.Round(f, 4) : r is double d ? Math.Round(d, 4) : r;
    }

    /// <summary>
    /// Worked values: the box centred at z 5 with size 2 has its near face at 4. GetMask('Default',
    /// 'UI', 'unknown') is 1 + 32 = 33, as an unknown name adds no bit. Flat tangents at 0.25 give
    /// 10 * (3 * 0.0625 - 2 * 0.015625) = 1.5625, and a start slope of 4 adds 4 * 0.140625 to
    /// 0.15625. An infinite tangent holds the earlier key's value. Short colours double each digit,
    /// and channels clamp before scaling, so 2, -1 and 0.5 print as FF, 00 and 80.
    /// </summary>
    [Theory]
    // a 2D ray normalises its direction
    [InlineData("return CS.Ray2D(CS.Vector2(1, 1), CS.Vector2(0, 2)):GetPoint(3).y", 4.0)]
    // a ray meets a box in front of it at the near face, misses one beside it, and starts inside one it is in
    [InlineData("local b = CS.Bounds(CS.Vector3(0, 0, 5), CS.Vector3(2, 2, 2)) local hit, d = b:IntersectRay(CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, 1))) return d", 4.0)]
    [InlineData("local b = CS.Bounds(CS.Vector3(3, 0, 5), CS.Vector3(2, 2, 2)) return b:IntersectRay(CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, 1)))", false)]
    [InlineData("local b = CS.Bounds(CS.Vector3(0, 0, 5), CS.Vector3(2, 2, 2)) return b:IntersectRay(CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, -1)))", false)]
    [InlineData("local b = CS.Bounds(CS.Vector3(0, 0, 0), CS.Vector3(2, 2, 2)) local hit, d = b:IntersectRay(CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(1, 0, 0))) return hit and d == 0", true)]
    [InlineData("local b = CS.Bounds(CS.Vector3(0, 0, 0), CS.Vector3(2, 2, 2)) return b:Contains(CS.Vector3(1, 1, 1)) and not b:Contains(CS.Vector3(1.1, 0, 0))", true)]
    [InlineData("local a = CS.Bounds(CS.Vector3(0, 0, 0), CS.Vector3(2, 2, 2)) return a:Intersects(CS.Bounds(CS.Vector3(1.5, 0, 0), CS.Vector3(1, 1, 1))) and not a:Intersects(CS.Bounds(CS.Vector3(3, 0, 0), CS.Vector3(1, 1, 1)))", true)]
    [InlineData("local b = CS.Bounds(CS.Vector3(0, 0, 0), CS.Vector3(2, 2, 2)) b:Encapsulate(CS.Vector3(3, 0, 0)) return b.size.x", 4.0)]
    [InlineData("return CS.Bounds(CS.Vector3(0, 0, 0), CS.Vector3(2, 2, 2)):SqrDistance(CS.Vector3(3, 0, 0))", 4.0)]
    // layer names and masks
    [InlineData("return CS.LayerMask.NameToLayer('Water')", 4L)]
    [InlineData("return CS.LayerMask.NameToLayer('no such layer')", -1L)]
    [InlineData("return CS.LayerMask.LayerToName(5)", "UI")]
    [InlineData("return CS.LayerMask.GetMask('Default', 'UI', 'unknown')", 33L)]
    [InlineData("CS.LayerMask.SetLayerName(9, 'Pickups') return CS.LayerMask.GetMask('Pickups')", 512L)]
    [InlineData("return CS.LayerMask.SetLayerName(2, 'mine')", false)]
    // curves: flat tangents ease, sloped tangents follow the slope, wrap modes
    [InlineData("local c = CS.AnimationCurve() c:AddKey(0, 0) c:AddKey(1, 10) return c:Evaluate(0.25)", 1.5625)]
    [InlineData("return CS.AnimationCurve.Linear(0, 0, 2, 10):Evaluate(0.5)", 2.5)]
    [InlineData("local c = CS.AnimationCurve() c:AddKey(CS.Keyframe(0, 0, 0, 4)) c:AddKey(CS.Keyframe(1, 0, 4, 0)) return c:Evaluate(0.5)", 0.0)]
    [InlineData("local c = CS.AnimationCurve() c:AddKey(CS.Keyframe(0, 0, 0, 4)) c:AddKey(CS.Keyframe(1, 1, 0, 0)) return c:Evaluate(0.25)", 0.7188)]
    [InlineData("local c = CS.AnimationCurve() c:AddKey(CS.Keyframe(0, 1, 0, 1/0)) c:AddKey(CS.Keyframe(1, 5)) return c:Evaluate(0.9)", 1.0)]
    [InlineData("local c = CS.AnimationCurve.Linear(0, 0, 1, 1) c.postWrapMode = CS.WrapMode.Loop return c:Evaluate(2.25)", 0.25)]
    [InlineData("local c = CS.AnimationCurve.Linear(0, 0, 1, 1) c.postWrapMode = CS.WrapMode.PingPong return c:Evaluate(1.25)", 0.75)]
    [InlineData("local c = CS.AnimationCurve.Linear(0, 0, 1, 1) return c:Evaluate(7)", 1.0)]
    [InlineData("local c = CS.AnimationCurve() c:AddKey(0, 1) return c:AddKey(0, 2)", -1L)]
    // HTML colours
    [InlineData("local ok, c = CS.ColorUtility.TryParseHtmlString('#FF8000') return ok and CS.ColorUtility.ToHtmlStringRGBA(c)", "FF8000FF")]
    [InlineData("local ok, c = CS.ColorUtility.TryParseHtmlString('#0F08') return CS.ColorUtility.ToHtmlStringRGBA(c)", "00FF0088")]
    [InlineData("local ok, c = CS.ColorUtility.TryParseHtmlString('teal') return CS.ColorUtility.ToHtmlStringRGB(c)", "008080")]
    [InlineData("return CS.ColorUtility.TryParseHtmlString('#12345')", false)]
    [InlineData("return CS.ColorUtility.TryParseHtmlString('#GG0000')", false)]
    [InlineData("return CS.ColorUtility.ToHtmlStringRGB(CS.Color(2, -1, 0.5, 1))", "FF0080")]
    public void A_script_computes_with_the_value_kinds(string chunk, object expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void A_mask_by_name_selects_colliders_in_a_raycast()
    {
        // The name has to be registered before NameToLayer looks it up, because an unknown name
        // yields -1 instead of 12.
        Run("""
            CS.LayerMask.SetLayerName(12, 'Targets')
            local o = CS.SceneObject('target')
            o:AddComponent(CS.BoxCollider)
            o.transform.position = CS.Vector3(0, 0, 5)
            o.layer = CS.LayerMask.NameToLayer('Targets')
            """);
        _rt.World.Step(0.02f);
        Assert.Equal(true, Run("return CS.Physics.Raycast(CS.Ray(CS.Vector3(0,0,0), CS.Vector3(0,0,1)), 100, CS.LayerMask.GetMask('Targets'))"));
        // The same ray now misses: Default and Water make the mask 1 + 16 = 17, which lacks bit
        // 12, the target's layer.
        Assert.Equal(false, Run("return CS.Physics.Raycast(CS.Ray(CS.Vector3(0,0,0), CS.Vector3(0,0,1)), 100, CS.LayerMask.GetMask('Default', 'Water'))"));
    }
}
