/*
 * Drives tweens made in Lua with fixed steps of the world and checks their values at known times.
 * Each test runs a chunk that creates objects and tweens, calls Steps to advance time, and reads
 * the results back through Num or Run. The step length is constant, so a number of steps converts
 * directly to seconds and the expected values can be worked out by hand. The tween list and its
 * time scale are static, so Dispose clears them before the runtime goes.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Tweening;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>Tweens made by a launched script and driven by the frame loop land on their values at the right times.</summary>
[Collection("Serial")]
public sealed class TweenKindTests : IDisposable
{
    /// <summary>
    /// Seconds per step: 20 steps make one second.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly RuntimeFixture _rt = new();

    public TweenKindTests() => _rt.Script("main", "").Launch();

    public void Dispose()
    {
        Tweens.KillAll();
        // One test doubles this static scale, and a value left behind would change the timing of
        // later tests.
        Tweens.timeScale = 1;
        _rt.Dispose();
    }

    private object? Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        return results.Length > 0 ? results[0] is float f ? (double)f : results[0] : null;
    }

    /// <summary>
    /// Rounds to three decimals, since sums of 0.05f steps and float positions are not exact.
    /// </summary>
    private double Num(string expression) => Math.Round(Convert.ToDouble(Run("return " + expression)), 3);

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _rt.World.Step(Frame);
    }

    [Fact]
    public void A_linear_move_is_halfway_at_half_time_and_exactly_there_at_the_end()
    {
        Run("""
            box = CS.SceneObject('box')
            done = 0
            box.transform:TweenMove(CS.Vector3(10, 0, 0), 1):SetEase(CS.Ease.Linear):OnComplete(function() done = done + 1 end)
            """);
        Steps(10);
        Assert.Equal(5.0, Num("box.transform.position.x"));
        Steps(10);
        Assert.Equal(10.0, Num("box.transform.position.x"));
        // Steps beyond the end must neither move the box further nor call OnComplete again, and
        // the finished tween must leave the active count.
        Steps(5);
        Assert.Equal(10.0, Num("box.transform.position.x"));
        Assert.Equal(1.0, Num("done"));
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void A_sequence_lands_on_each_value_at_its_time_with_appends_joins_inserts_intervals_and_callbacks()
    {
        // Append starts where the sequence so far ends, Join starts together with the last
        // appended tween, and Insert takes an absolute time. The inserted tween ends at 1, inside
        // the existing length, so the whole lasts 2 s.
        Run("""
            a = CS.SceneObject('a').transform
            b = CS.SceneObject('b').transform
            log = {}
            local function mark(name) return function() log[#log + 1] = name .. '@' .. string.format('%.2f', CS.Time.time) end end
            local s = CS.Tweens.Sequence()
            s:Append(a:TweenMoveX(2, 1):SetEase(CS.Ease.Linear))      -- 0..1
            s:Join(b:TweenScale(3, 1):SetEase(CS.Ease.Linear))        -- 0..1, together with a
            s:AppendInterval(0.5)                                      -- 1..1.5
            s:AppendCallback(mark('mid'))                              -- at 1.5
            s:Append(a:TweenMoveY(4, 0.5):SetEase(CS.Ease.Linear))    -- 1.5..2
            s:Insert(0.5, b:TweenMoveZ(-1, 0.5):SetEase(CS.Ease.Linear)) -- 0.5..1
            s:OnComplete(mark('done'))
            """);
        // The callbacks log absolute Time.time, so the moment the sequence was made is needed to
        // work out when they are due.
        double start = Time.time;
        Steps(10); // t = 0.5
        Assert.Equal(1.0, Num("a.position.x"));
        // The scale goes from 1 to 3, so halfway it is 2. The inserted move begins only now, so z
        // is still 0.
        Assert.Equal(2.0, Num("b.localScale.y"));
        Assert.Equal(0.0, Num("b.position.z"));
        Steps(5); // t = 0.75
        // 0.25 s into a move of 0.5 s, so halfway to -1.
        Assert.Equal(-0.5, Num("b.position.z"));
        Steps(15); // t = 1.5
        Assert.Equal(2.0, Num("a.position.x"));
        Assert.Equal(3.0, Num("b.localScale.x"));
        Assert.Equal(0.0, Num("a.position.y"));
        Steps(5); // t = 1.75
        // 0.25 s into the second appended move, halfway to 4; at 1.5 s that move had not begun and
        // y was 0.
        Assert.Equal(2.0, Num("a.position.y"));
        Steps(10);
        Assert.Equal(4.0, Num("a.position.y"));
        Assert.Equal(-1.0, Num("b.position.z"));
        var log = ((string)Run("return table.concat(log, ' ')")!).Split(' ');
        // Exactly two entries, so each callback ran once.
        Assert.Equal(2, log.Length);
        Assert.Equal($"mid@{start + 1.5:0.00}", log[0].Replace(',', '.'));
        Assert.Equal($"done@{start + 2:0.00}", log[1].Replace(',', '.'));
    }

    /// <summary>
    /// At 1.5 s the second loop is half done. Yoyo runs that loop backwards from 10 and so is at 5,
    /// like Restart, and its third loop runs forwards to 10. Incremental starts each loop where the
    /// last ended, giving 10 + 5 = 15 and finally 30.
    /// </summary>
    [Theory]
    [InlineData("Restart", 2.5, 5.0)]      // after 1.5 loops: halfway through loop 2 -> 5; end of loop 3 -> 10
    [InlineData("Yoyo", 2.5, 5.0)]
    [InlineData("Incremental", 2.5, 15.0)]
    public void Loops_restart_go_back_and_forth_or_move_on(string loopType, double dummy, double atOneAndHalf)
    {
        _ = dummy;
        Run($"v = 0 tw = CS.VirtualTween.Float(0, 10, 1, function(x) v = x end):SetEase(CS.Ease.Linear):SetLoops(3, CS.LoopType.{loopType})");
        Steps(30); // 1.5 s
        Assert.Equal(atOneAndHalf, Num("v"));
        Steps(30); // 3 s: the end of the last loop
        double expectedEnd = loopType switch { "Restart" => 10, "Yoyo" => 10, _ => 30 };
        Assert.Equal(expectedEnd, Num("v"));
    }

    [Fact]
    public void Delays_time_scales_kill_and_complete_behave()
    {
        Run("""
            o = CS.SceneObject('o').transform
            started = false
            o:TweenMoveX(10, 1):SetEase(CS.Ease.Linear):SetDelay(0.5):OnStart(function() started = true end)
            """);
        // 0.25 s is still inside the delay of 0.5 s, so the target must not move and OnStart must
        // not have run.
        Steps(5);
        Assert.Equal(0.0, Num("o.position.x"));
        Assert.Equal(false, Run("return started"));
        Steps(10); // 0.25 s into the tween
        Assert.Equal(true, Run("return started"));
        Assert.Equal(2.5, Num("o.position.x"));
        Run("CS.Tweens.timeScale = 2");
        Steps(5); // 0.5 s more at double speed: 0.75 -> 7.5... 0.25 + 0.5 = 0.75
        Assert.Equal(7.5, Num("o.position.x"));
        // Finds the tween by its target, the transform, and puts it at its end value at once,
        // without another step.
        Run("CS.Tweens.timeScale = 1 CS.Tweens.Complete(o)");
        Assert.Equal(10.0, Num("o.position.x"));

        Run("p = CS.SceneObject('p').transform tw = p:TweenMoveX(10, 1):SetEase(CS.Ease.Linear)");
        Steps(10);
        // Unlike Complete, Kill leaves the value where it was: 5 after half a second, and still 5
        // after ten more steps.
        Run("tw:Kill()");
        Steps(10);
        Assert.Equal(5.0, Num("p.position.x"));
        Assert.Equal(false, Run("return tw:IsActive()"));
    }

    /// <summary>
    /// Worked at 0.5: InQuad is 0.5 squared, OutQuad is 1 - 0.25 and InCubic is 0.5 cubed. InBack
    /// first pulls back, so its value is below zero. Each ease must also reach exactly 1 at the
    /// end, to four decimals.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.5)]
    [InlineData("InQuad", 0.25)]
    [InlineData("OutQuad", 0.75)]
    [InlineData("InOutQuad", 0.5)]
    [InlineData("InCubic", 0.125)]
    [InlineData("OutBounce", 0.7656)]
    [InlineData("InBack", -0.0877)]
    [InlineData("InOutSine", 0.5)]
    public void Standard_eases_map_half_time(string ease, double expected)
    {
        Assert.Equal(expected, Math.Round(Convert.ToDouble(Run($"return CS.EaseFactory.Evaluate(CS.Ease.{ease}, 0.5)")), 4));
        Assert.Equal(1.0, Math.Round(Convert.ToDouble(Run($"return CS.EaseFactory.Evaluate(CS.Ease.{ease}, 1)")), 4));
    }

    [Fact]
    public void Colour_alpha_rotation_and_ui_shortcuts_reach_their_ends_and_a_destroyed_target_ends_its_tween()
    {
        Run("""
            m = CS.Material(CS.Color(1, 1, 1, 1))
            m:TweenColor(CS.Color(0, 0, 1, 1), 0.5)
            m2 = CS.Material(CS.Color(1, 1, 1, 1))
            m2:TweenFade(0, 0.5)
            r = CS.SceneObject('r').transform
            r:TweenRotate(CS.Vector3(0, 90, 0), 0.5)
            gone = CS.SceneObject('gone')
            gone.transform:TweenMoveX(5, 1)
            """);
        Steps(4);
        // Destroyed 0.2 s into a move of 1 s. The steps below reach only 0.6 s, so the active
        // count is zero at the end only if the loss of the target ended the tween, and it must do
        // so without an exception.
        Run("CS.SceneObject.Destroy(gone)");
        Steps(8);
        Assert.Equal(0.0, Num("m.color.r"));
        Assert.Equal(1.0, Num("m.color.b"));
        Assert.Equal(0.0, Num("m2.color.a"));
        // Fading changes alpha alone; the colour channels stay as they were.
        Assert.Equal(1.0, Num("m2.color.r"));
        var q = SceneObject.Find("r")!.transform.rotation;
        Quaternion expected = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, q.ToString());
        Assert.Empty(_rt.Exceptions);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Update_and_step_callbacks_and_a_failing_callback_kills_only_its_tween()
    {
        Run("""
            updates, steps = 0, 0
            CS.VirtualTween.Float(0, 1, 0.2, function(x) end):SetLoops(2):OnUpdate(function() updates = updates + 1 end):OnStepComplete(function() steps = steps + 1 end)
            bad = CS.VirtualTween.Float(0, 1, 1, function(x) error('setter broke') end)
            """);
        Steps(10);
        // Two loops of 0.2 s take 0.4 s, which is 8 steps; the other two of the 10 steps add no
        // update. Each loop reports one completed step.
        Assert.Equal(8.0, Num("updates"));
        Assert.Equal(2.0, Num("steps"));
        // The setter throws when it is called, which kills its own tween and logs the error, while
        // the counts above show that the other tween ran to its end.
        Assert.Equal(false, Run("return bad:IsActive()"));
        Assert.Contains(_rt.Errors, e => e.Contains("setter broke"));
    }

    [Fact]
    public void The_readme_sequence_plays_forth_and_back_and_saves_its_flag()
    {
        var folder = Directory.CreateTempSubdirectory("tirvo-tween-prefs-").FullName;
        // The preferences are static and the script below saves them, so they are sent to a fresh
        // folder and reloaded to drop values held from before.
        Tirvo.Engine.Data.AppFolders.persistentDataPath = folder;
        Tirvo.Engine.Data.Preferences.Reload();
        try
        {
            Run("""
                local panel = CS.SceneObject("Panel").transform
                local s = CS.Tweens.Sequence()
                s:Append(panel:TweenMoveX(2, 0.5):SetEase(CS.Ease.OutBack))
                s:Join(panel:TweenScale(1.2, 0.5))
                s:AppendInterval(1)
                s:AppendCallback(function() CS.Preferences.SetInt("seen", 1) CS.Preferences.Save() end)
                s:SetLoops(2, CS.LoopType.Yoyo)
                """);
            // One pass is 0.5 s of movement plus a pause of 1 s. The callback sits at the very end
            // of it, so the flag is set by now, with the panel at its full offset.
            Steps(30); // 1.5 s: the end of the first pass
            Assert.Equal(2.0, Num("CS.SceneObject.Find('Panel').transform.position.x"));
            Assert.Equal(1L, Run("return CS.Preferences.GetInt('seen')"));
            // The yoyo pass back takes another 30 steps; the extra one makes up for rounding in
            // the summed step times. The panel must return to position 0 and scale 1.
            Steps(31);
            Assert.Equal(0.0, Num("CS.SceneObject.Find('Panel').transform.position.x"));
            Assert.Equal(1.0, Num("CS.SceneObject.Find('Panel').transform.localScale.y"));
            Assert.True(File.Exists(Path.Combine(folder, "preferences.json")));
        }
        finally
        {
            Tirvo.Engine.Data.Preferences.Reload();
            Directory.Delete(folder, true);
        }
    }
}
