/*
 * Checks that an exception thrown in one lifecycle step is logged and stops neither the
 * component's later steps nor other components. Probes append "tag.step" to a shared journal and
 * throw in the step named by ThrowIn. The tests drive the world by hand, then compare the journal
 * and the captured log with what should have run.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

public sealed class ErrorGuardTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly World _world = new();

    /// <summary>
    /// Equal to the 0.25 s step of the first test, so that step runs FixedUpdate exactly once.
    /// </summary>
    public ErrorGuardTests() => Time.fixedDeltaTime = 0.25f;

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    public static TheoryData<string> Steps() =>
    [
        "Awake", "OnEnable", "Start", "Update", "FixedUpdate", "LateUpdate",
        "Pause:True", "Focus:False", "Quit", "OnDisable", "OnDestroy",
    ];

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_throwing_step_becomes_one_exception_entry_and_the_rest_still_runs(string failing)
    {
        var journal = new List<string>();
        var bad = new SceneObject("bad");
        var good = new SceneObject("good");
        // The failing probe comes first, with "after" behind it on the same object and "good" on
        // another, so both kinds of neighbour are covered.
        bad.AddComponent<Probe>(p => { p.Tag = "bad"; p.Journal = journal; p.ThrowIn = failing; });
        var after = bad.AddComponent<Probe>(p => { p.Tag = "after"; p.Journal = journal; });
        good.AddComponent<Probe>(p => { p.Tag = "good"; p.Journal = journal; });

        _world.Step(0.25f);
        _world.Pause(true);
        _world.Focus(false);
        _world.Quit();
        // Deactivating first gives OnDisable its own step; destroying the inactive object then
        // adds only OnDestroy.
        bad.SetActive(false);
        good.SetActive(false);
        SceneObject.DestroyImmediate(bad);
        SceneObject.DestroyImmediate(good);

        var exception = Assert.Single(_log.Of(LogKind.Exception));
        Assert.Equal($"InvalidOperationException: bad fails in {failing}", exception);
        // The order counts, with Update ahead of FixedUpdate. The failing step is listed for "bad"
        // too, since a probe writes its entry before it throws.
        var expected = new[]
        {
            "Awake", "OnEnable", "Start", "Update", "FixedUpdate", "LateUpdate",
            "Pause:True", "Focus:False", "Quit", "OnDisable", "OnDestroy",
        };
        Assert.Equal(expected, journal.Where(e => e.StartsWith("bad.")).Select(e => e[4..]));
        Assert.Equal(expected.Select(e => "after." + e), journal.Where(e => e.StartsWith("after.")));
        Assert.Equal(expected.Select(e => "good." + e), journal.Where(e => e.StartsWith("good.")));
    }

    [Fact]
    public void A_throwing_update_fails_every_frame_once_and_other_components_keep_updating()
    {
        var journal = new List<string>();
        new SceneObject("bad").AddComponent<Probe>(p => { p.Tag = "bad"; p.Journal = journal; p.ThrowIn = "Update"; });
        new SceneObject("good").AddComponent<Probe>(p => { p.Tag = "good"; p.Journal = journal; });

        for (int i = 0; i < 3; i++) _world.Step(0.1f);

        Assert.Equal(3, _log.Of(LogKind.Exception).Count);
        Assert.Equal(3, journal.Count(e => e == "good.Update"));
        // LateUpdate still runs on the failing component, so it is not switched off after an
        // error.
        Assert.Equal(3, journal.Count(e => e == "bad.LateUpdate"));
    }
}
