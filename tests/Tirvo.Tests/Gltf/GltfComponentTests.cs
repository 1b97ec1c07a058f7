// The script-facing component: it drives the importer on its object, refuses overlapping loads,
// calls each load's callback exactly once (never after destruction), and reads the process-wide
// naming rule and the sticky last error.
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Runtime.ScriptApi;
using GltfComponent = Tirvo.Runtime.ScriptApi.Gltf;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Drives the script-facing Gltf component in a stepped world and checks what a script sees:
/// isDone, isError, the error code and message, and how often a callback runs. Loads finish only as
/// the world advances, so tests call Load and then step until a flag or callback reports the end.
/// The url must be set before Load. Naming rule and last error are shared by the whole process, so
/// the class runs in the Serial collection.
/// </summary>
[Collection("Serial")]
public sealed class GltfComponentTests : IDisposable
{
    private readonly GltfWorld _w = new();
    private readonly string _cube;

    public GltfComponentTests()
    {
        var m = new GltfModels();
        m.Node("Cube", m.Cube());
        _cube = _w.Write("cube.glb", m.Glb());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts the component on a new object each time, so two calls never share an importer. The url
    /// is set while the component is being added.
    /// </summary>
    private static GltfComponent Add(string? url) => new SceneObject("Model").AddComponent<GltfComponent>(g => g.url = url);

    [Fact]
    public void Adds_an_importer_that_does_not_load_on_start_up_and_loads_only_through_Load()
    {
        var g = Add(_cube);
        // One frame passes before the checks, so an importer that loaded on start-up would show a
        // load state by now.
        _w.World.Step(0.016f);
        Assert.NotNull(g.gltfAsset);
        Assert.False(g.gltfAsset!.loadOnStartup);
        Assert.Null(g.gltfAsset.currentLoadState);
        Assert.False(g.isDone);

        g.Load();
        _w.StepUntil(() => g.isDone);
        Assert.False(g.isError);
        Assert.Single(g.transform.children);
    }

    [Fact]
    public void Keeps_an_importer_already_on_the_object_with_its_settings()
    {
        var o = new SceneObject("Model");
        var existing = o.AddComponent<GltfAsset>(a => a.url = _cube);
        var g = o.AddComponent<GltfComponent>();
        Assert.Same(existing, g.gltfAsset);
        // An importer the component adds itself has loadOnStartup off; one that was already there
        // keeps its own setting.
        Assert.True(existing.loadOnStartup);
        Assert.Contains(_w.Log.Infos, m => m.Contains("already holds a glTF importer"));
        // Nothing calls Load here: the importer's own start-up load is what turns isDone true.
        _w.StepUntil(() => g.isDone);
    }

    [Fact]
    public void A_load_while_one_runs_is_refused_and_both_callbacks_run_once()
    {
        var g = Add(_cube);
        int first = 0, second = 0;
        g.Load(() => first++);
        g.Load(() => second++);
        Assert.Contains("Gltf is Loading!", _w.Errors);
        // No frame has passed yet, so the refused call must have run its callback before
        // returning, while the accepted one still waits.
        Assert.Equal((0, 1), (first, second));

        _w.StepUntil(() => first > 0);
        // One frame more than needed, to catch a callback that runs a second time.
        _w.World.Step(0.016f);
        Assert.Equal((1, 1), (first, second));

        int third = 0;
        g.Load(() => third++);
        _w.StepUntil(() => third > 0);
        // The refusal is still the only error, so the third load was accepted once the first had
        // ended.
        Assert.Single(_w.Errors);
    }

    [Fact]
    public void A_load_started_from_the_completion_callback_runs()
    {
        var other = new GltfModels();
        other.Node("Triangle", other.Triangle());
        var triangle = _w.Write("t.glb", other.Glb());
        var g = Add(_cube);
        int chained = 0;
        g.Load(() =>
        {
            g.url = triangle;
            // This call is accepted only if the component has left its loading state before it
            // runs the callback. Otherwise the chained load would be refused, and its callback
            // would still count up.
            g.Load(() => chained++);
        });
        _w.StepUntil(() => chained > 0);
        Assert.DoesNotContain("Gltf is Loading!", _w.Errors);
        Assert.Equal(1, chained);
        Assert.True(g.isDone && !g.isError);
        Assert.Equal("Triangle", Assert.Single(g.gltfAsset!.currentLoadState!.roots).name);
    }

    [Fact]
    public void A_failed_download_calls_back_with_isError_and_code_1001()
    {
        // A local path that does not exist goes through the same failure as a remote download,
        // with code 1001.
        var url = _w.Folder.Combine("missing.glb");
        var g = Add(url);
        bool called = false;
        g.Load(() => called = true);
        _w.StepUntil(() => called);

        Assert.True(g.isDone);
        Assert.True(g.isError);
        Assert.Equal(1001, g.GetErrorCode());
        Assert.StartsWith("Download URL " + url + " failed: ", g.GetErrorMessage());
        Assert.Contains(_w.Errors, e => e == "SetError  1001  " + g.GetErrorMessage());
    }

    [Fact]
    public void The_last_error_is_sticky_across_a_later_successful_load()
    {
        var g = Add(_w.Folder.Combine("a.glb"));
        bool done = false;
        g.Load(() => done = true);
        _w.StepUntil(() => done);
        // The file exists and is longer than the 12-byte GLB header but does not start with the
        // glTF signature, so this load replaces the earlier 1001 with 2001.
        g.url = _w.Write("bad.glb", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        done = false;
        g.Load(() => done = true);
        _w.StepUntil(() => done);
        Assert.Equal(2001, g.GetErrorCode());

        g.url = _cube;
        done = false;
        g.Load(() => done = true);
        _w.StepUntil(() => done);
        Assert.False(g.isError);
        // isError describes the latest load, while code and message keep the last failure until
        // another one replaces them. A script must check isError first.
        Assert.Equal((2001, "Not a glTF-binary file"), (g.GetErrorCode(), g.GetErrorMessage()));
    }

    [Fact]
    public void Destroying_the_object_during_a_load_drops_the_callback()
    {
        var g = Add(_cube);
        bool called = false;
        g.Load(() => called = true);
        // Destroyed before any frame has run, so the load cannot have completed yet.
        SceneObject.Destroy(g.sceneObject);
        // There is no event to wait for when nothing should happen, so a fixed 50 frames give a
        // stray callback time to show up.
        for (int i = 0; i < 50; i++) _w.World.Step(0.016f);
        Assert.False(called);
    }

    [Fact]
    public void Naming_rule_and_error_are_shared_by_every_instance()
    {
        var a = Add(null);
        var b = Add(null);
        Assert.Equal(0, a.GetNamingRule());
        // Zero and null hold only if no error from an earlier test survives, because the error
        // state is process-wide.
        Assert.Equal(0, a.GetErrorCode());
        Assert.Null(a.GetErrorMessage());
        b.SetNamingRule(FileNamingRule.URLMD5);
        // Set through one instance and read through the other; 1 is the numeric value of URLMD5,
        // as 0 is that of the default rule.
        Assert.Equal(1, a.GetNamingRule());
    }

    [Fact]
    public void Local_light_scale_is_refused_before_a_load_and_after_a_failed_one()
    {
        var g = Add(_w.Folder.Combine("none.glb"));
        _w.World.Step(0.016f);
        Assert.False(g.SetLocalLightScale(2));
        bool done = false;
        g.Load(() => done = true);
        _w.StepUntil(() => done);
        // After a failed load there is still no model whose lights could be scaled, so the call
        // returns false as it did before loading.
        Assert.False(g.SetLocalLightScale(2));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_component_can_load_again()
    {
        var g = Add(_cube);
        g.Load(() => throw new InvalidOperationException("callback broke"));
        // Waits on isDone because the callback throws and can set no flag of its own.
        _w.StepUntil(() => g.isDone);
        Assert.Contains(_w.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Exception), m => m.Contains("callback broke"));
        bool again = false;
        // Succeeds only if the exception did not leave the component marked as loading.
        g.Load(() => again = true);
        _w.StepUntil(() => again);
        Assert.DoesNotContain("Gltf is Loading!", _w.Errors);
    }
}
