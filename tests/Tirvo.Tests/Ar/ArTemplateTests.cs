// The object templates the AR component instantiates, with packaged resources of the test's own:
// the recorder template by path, and what a missing or incomplete AR camera template leaves behind.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Runtime.Ar;

namespace Tirvo.Tests.Ar;

/// <summary>
/// Points the packaged resources at a temporary folder and writes there just the templates a test
/// needs, before it calls the manager. A template that a test does not write is missing, which is
/// how the failure cases arise.
/// </summary>
[Collection("Serial")]
public sealed class ArTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the templates of another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tirvo-ar-res-").FullName;
    private readonly ArRig _rig = new();

    /// <summary>
    /// Field initialisers run before this body, so the rig is already up when the resource root
    /// moves to the test's folder.
    /// </summary>
    public ArTemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Prefab"));
        PackagedResources.Root = _root;
    }

    public void Dispose()
    {
        _rig.Dispose();
        // A folder that cannot be deleted because of an I/O error does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Template(string name, string json) => File.WriteAllText(Path.Combine(_root, "Prefab", name + ".json"), json);

    [Fact]
    public void SetRecorder_instantiates_the_recorder_template_each_time_without_keeping_it()
    {
        Template("Kestrum", """{ "objects": [ { "name": "Kestrum" } ] }""");
        _rig.Manager.SetRecorder();
        _rig.Manager.SetRecorder();
        // Two calls must leave two separate objects, so the second neither reuses nor replaces the
        // first.
        var made = _rig.World.Objects.Where(o => o.name == "Kestrum").ToList();
        Assert.Equal(2, made.Count);
        Assert.All(made, o => Assert.False(o.survivesSceneChange));
    }

    [Fact]
    public void SetRecorder_without_the_template_fails_to_the_caller_and_changes_nothing()
    {
        // No template is written in this test, so the load fails; the count shows that no
        // half-made object stays behind.
        int objects = _rig.World.Objects.Count;
        var ex = Assert.Throws<InvalidOperationException>(() => _rig.Manager.SetRecorder());
        Assert.Contains("Prefab/Kestrum", ex.Message);
        Assert.Equal(objects, _rig.World.Objects.Count);
        // A frame is run to show that the failed call did not switch AR on.
        _rig.Step();
        Assert.Empty(_rig.FrameRequests);
    }

    /// <summary>
    /// Three ways to be unusable: no file at all, an object without the InsightARCamera component,
    /// and that component without a camera. The second argument is the part of the message that
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData(null, "Prefab/EZXRCamera")]
    [InlineData("""{ "objects": [ { "name": "Bare", "components": [ { "type": "Camera" } ] } ] }""", "InsightARCamera")]
    [InlineData("""{ "objects": [ { "name": "Blind", "components": [ { "type": "InsightARCamera" } ] } ] }""", "has no camera")]
    public void An_unusable_AR_camera_template_fails_set_up_but_requests_and_callbacks_go_on(string? template, string named)
    {
        if (template != null) Template("EZXRCamera", template);
        var heard = new List<string>();
        _rig.Manager.updateCallback = heard.Add;

        var ex = Assert.Throws<InvalidOperationException>(() => _rig.Manager.SetScenarioType("AR"));
        Assert.Contains(named, ex.Message);
        // AR counts as on although set-up threw. Answer runs one frame and Step another, hence two
        // requests and one callback, and the image with handle 4 must cause no exception while
        // there are no background cameras.
        _rig.Answer(ArRig.Frame(textureId: 4));
        _rig.Step();

        Assert.Equal(2, _rig.FrameRequests.Count);
        Assert.Single(heard);
        Assert.Empty(_rig.Runtime.Exceptions);
        Assert.Null(SceneObject.Find(InsightARBackground.ARBackgroundCameraFeature));
    }
}
