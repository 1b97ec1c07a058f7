/*
 * Plays script-built animation clips on a small scene and compares the animated values with the
 * curves at known times. The constructor launches a script that leaves its objects in Lua globals;
 * the tests start playback through the same Lua environment, step the world with Steps and read
 * values back with Num. The last test skips playback and samples a clip of its own at a fixed
 * time.
 */
using Tirvo.Engine.Core;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>Clips a launched script builds from curves, played by the legacy animation component.</summary>
[Collection("Serial")]
public sealed class AnimationKindTests : IDisposable
{
    private readonly RuntimeFixture _rt = new();

    public AnimationKindTests()
    {
        // The names are global on purpose, since the later chunks reach root, light and anim by
        // them. The first argument of SetCurve is a path below the animated object, with '' for
        // the object itself. 'Missing/Path' leads to no object, and playing must pass over it
        // without an exception.
        _rt.Script("main", """
            root = CS.SceneObject('root')
            arm = CS.SceneObject('Arm')
            arm.transform:SetParent(root.transform, false)
            light = arm:AddComponent(CS.Light)
            clip = CS.AnimationClip()
            clip:SetCurve('', CS.Transform, 'localPosition.x', CS.AnimationCurve.Linear(0, 0, 1, 4))
            clip:SetCurve('Arm', CS.Transform, 'localEulerAngles.y', CS.AnimationCurve.Linear(0, 0, 1, 90))
            clip:SetCurve('Arm', CS.Light, 'intensity', CS.AnimationCurve.Linear(0, 1, 1, 3))
            clip:SetCurve('Arm', CS.Light, 'color.g', CS.AnimationCurve.Linear(0, 1, 1, 0))
            clip:SetCurve('Missing/Path', CS.Transform, 'localPosition.y', CS.AnimationCurve.Linear(0, 0, 1, 1))
            anim = root:AddComponent(CS.LegacyAnimation)
            anim:AddClip(clip, 'swing')
            """).Launch();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Rounds to three decimals, because times summed from 0.05 s frames are not exact.
    /// </summary>
    private double Num(string expression) => Math.Round(Convert.ToDouble(LuaManager.luaEnv!.DoString("return " + expression)[0]), 3);

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _rt.World.Step(0.05f);
    }

    [Fact]
    public void A_clip_plays_once_and_stops_on_its_last_frame()
    {
        LuaManager.luaEnv!.DoString("anim:Play('swing')");
        // Half a second, the middle of the curves: x is 4 * 0.5 = 2, intensity 1 + 2 * 0.5 = 2 and
        // green 1 - 0.5 = 0.5. Red has no curve and keeps 1.
        Steps(10);
        Assert.Equal(2.0, Num("root.transform.localPosition.x"));
        Assert.Equal(2.0, Num("light.intensity"));
        Assert.Equal(0.5, Num("light.color.g"));
        Assert.Equal(1.0, Num("light.color.r"));
        var arm = SceneObject.Find("Arm")!.transform.localRotation;
        // The w of a unit quaternion is the cosine of half the angle, so this yields the whole
        // rotation in degrees.
        Assert.Equal(45.0, Math.Round(2 * Math.Acos(arm.w) * 180 / Math.PI, 2));
        Steps(15);
        Assert.Equal(4.0, Num("root.transform.localPosition.x"));
        Assert.Equal(0.0, Num("anim.isPlaying and 1 or 0"));
        Assert.Empty(_rt.Exceptions);
    }

    /// <summary>
    /// With x equal to 4 times the clip time, 0.25 s reads 1 and 0.75 s reads 3, while clamping
    /// holds the end value 4. In all three modes the clip still counts as playing.
    /// </summary>
    [Theory]
    [InlineData("Loop", 1.0)]       // 1.25 s wraps to 0.25
    [InlineData("PingPong", 3.0)]   // 1.25 s comes back to 0.75
    [InlineData("ClampForever", 4.0)]
    public void Wrap_modes_decide_what_follows_the_end(string wrap, double xAtOneQuarterPast)
    {
        LuaManager.luaEnv!.DoString($"anim:Play('swing') anim:GetState('swing').wrapMode = CS.WrapMode.{wrap}");
        Steps(25);
        Assert.Equal(xAtOneQuarterPast, Num("root.transform.localPosition.x"));
        Assert.Equal(1.0, Num("anim.isPlaying and 1 or 0"));
    }

    [Fact]
    public void Euler_curves_on_one_axis_keep_the_other_axes()
    {
        LuaManager.luaEnv!.DoString("""
            local c = CS.AnimationClip()
            c:SetCurve('', CS.Transform, 'localEulerAngles.y', CS.AnimationCurve.Linear(0, 0, 1, 90))
            local o = CS.SceneObject('tilted')
            o.transform.localRotation = CS.Quaternion.Euler(30, 0, 0)
            c:SampleAnimation(o, 1)
            """);
        var q = SceneObject.Find("tilted")!.transform.localRotation;
        // Yaw turns about y and pitch about x, so this is the sampled 90 degrees combined with the
        // 30 the object already had.
        var expected = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, MathF.PI / 6, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value. The bound
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, expected)) > 0.9999f, q.ToString());
    }
}
