// The AR component under a recording host: frame requests late in every frame while AR is on, the
// scenario switch, frame answers into the tracking result and on to updateCallback, and the
// object templates it instantiates.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;
using Tirvo.Scripting;

namespace Tirvo.Tests.Ar;

/// <summary>
/// Drives the AR component through the rig: a test switches the scenario, delivers answers as the
/// host would, steps frames and checks the recorded host calls, the tracking result and the scene.
/// The tracking result is process-wide and outlives a test, so a test that depends on its earlier
/// value first stores one of its own.
/// </summary>
[Collection("Serial")]
public sealed class InsightARManagerTests : IDisposable
{
    private readonly ArRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void While_AR_is_on_every_frame_sends_one_request_after_the_updates()
    {
        // Frames before the scenario starts must stay silent, which shows that the component alone
        // sends nothing.
        _rig.Step(2);
        Assert.Empty(_rig.FrameRequests);

        _rig.Manager.SetScenarioType("AR");
        // The probe has already recorded the frames run so far, including the one in the rig's
        // constructor. Clearing it leaves just the three frames below.
        _rig.Probe.RequestsSeenAtUpdate.Clear();
        _rig.Step(3);

        var requests = _rig.FrameRequests;
        Assert.Equal(3, requests.Count);
        Assert.All(requests, r => Assert.Equal(["EZ", "ArUpdateOnGLThread", "{\"autoCreateTexture\": 1}"], r));
        // Each frame's Update saw only the earlier frames' requests: the request goes out late in the frame.
        Assert.Equal([0, 1, 2], _rig.Probe.RequestsSeenAtUpdate);

        _rig.Manager.ResetScenario();
        _rig.Step(2);
        Assert.Equal(3, _rig.FrameRequests.Count);
    }

    /// <summary>
    /// The name is compared exactly: lower case, a trailing space and an empty string all count as
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("ar")]
    [InlineData("AR ")]
    [InlineData("")]
    public void Any_scenario_but_AR_logs_the_invalid_parameter_and_ends_a_running_scenario(string scenario)
    {
        _rig.Manager.SetScenarioType("AR");
        _rig.Step();
        _rig.Manager.SetScenarioType(scenario);
        // Counted after the switch, so any increase could only come from a scenario that is still
        // running.
        int before = _rig.FrameRequests.Count;
        _rig.Step(2);

        Assert.Equal(before, _rig.FrameRequests.Count);
        Assert.Contains("InsightARManager: Invalid Param!", _rig.Runtime.Errors);
        // The error is forwarded to the host like every error entry.
        Assert.Contains(_rig.Host.CallsWith("TirvoLog"), c => c[1].Contains("InsightARManager: Invalid Param!"));
    }

    /// <summary>
    /// The rows cover plain numbers, numbers as strings with spaces or a plus sign, fields in
    /// another order beside an unknown one, and both ends of the int range. textureId lands in
    /// textureY, and textureCbCr stays 0.
    /// </summary>
    public static TheoryData<string, InsightARResult> Answers => new()
    {
        { """{"state": 7, "width": 1280, "height": 720, "textureTarget": 3553, "textureId": 5}""",
            new InsightARResult { state = 7, width = 1280, height = 720, textureY = 5, textureCbCr = 0, textureTarget = 3553 } },
        { """{"state": "7", "width": "640", "height": " 480 ", "textureTarget": "36197", "textureId": "+12"}""",
            new InsightARResult { state = 7, width = 640, height = 480, textureY = 12, textureTarget = 36197 } },
        { """{"textureId": -1, "extra": {"a": [1, 2]}, "state": 9, "height": 0, "width": 10, "textureTarget": 3553}""",
            new InsightARResult { state = 9, width = 10, height = 0, textureY = -1, textureTarget = 3553 } },
        { """{"state": 11, "width": 2147483647, "height": -2147483648, "textureTarget": 0, "textureId": 0}""",
            new InsightARResult { state = 11, width = int.MaxValue, height = int.MinValue, textureY = 0, textureTarget = 0 } },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_frame_answer_is_parsed_into_the_tracking_result_and_the_interface_state(string json, InsightARResult expected)
    {
        // AR must be on, since an answer that arrives while it is off is dropped without being
        // parsed.
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(json);

        Assert.Empty(_rig.Runtime.Exceptions);
        Assert.Equal(expected, ArRig.TrackResult);
        // A new interface object that parsed nothing itself still reports the size, because it
        // reads the shared result.
        var anyInterface = new InsightARInterface();
        Assert.Equal(expected.width, anyInterface.InsightARSceenWidth);
        Assert.Equal(expected.height, anyInterface.InsightARSceenHeight);
        Assert.Equal(0, anyInterface.ARReason);
    }

    [Fact]
    public void The_parsing_interface_takes_the_state_and_others_keep_theirs()
    {
        var parsing = new InsightARInterface();
        var other = new InsightARInterface();
        // The result is shared between interface objects but ARState belongs to the one that
        // parsed: 8 becomes Track_Limited there, while the other stays Uninitialized and still
        // sees state 8 in the result.
        parsing.Update(ArRig.Frame(state: 8));
        Assert.Equal(InsightARState.Track_Limited, parsing.ARState);
        Assert.Equal(InsightARState.Uninitialized, other.ARState);
        Assert.Equal(8, other.GetTrackingResult.state);
    }

    /// <summary>
    /// Integers are taken strictly: 1.0 is refused like 1.5, 2147483648 is one above the int
    /// maximum, and hexadecimal text, true and null are no numbers. The second argument is the text
    /// the message must contain, for a bad field its name.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{"state": 7, "width": 1, "height": 1, "textureTarget": 3553, "textureId": 5} {}""", "after its JSON object")]
    [InlineData("""{"state": 7, "width": 1, "height": 1, "textureTarget": 3553}""", "\"textureId\"")]
    [InlineData("""{"state": 7, "width": 1.5, "height": 1, "textureTarget": 3553, "textureId": 5}""", "\"width\"")]
    [InlineData("""{"state": 7, "width": 1.0, "height": 1, "textureTarget": 3553, "textureId": 5}""", "\"width\"")]
    [InlineData("""{"state": 7, "width": 1, "height": 2147483648, "textureTarget": 3553, "textureId": 5}""", "\"height\"")]
    [InlineData("""{"state": 7, "width": 1, "height": 1, "textureTarget": 3553, "textureId": "0x10"}""", "\"textureId\"")]
    [InlineData("""{"state": true, "width": 1, "height": 1, "textureTarget": 3553, "textureId": 5}""", "\"state\"")]
    [InlineData("""{"state": null, "width": 1, "height": 1, "textureTarget": 3553, "textureId": 5}""", "\"state\"")]
    public void A_malformed_answer_is_an_exception_entry_and_never_reaches_the_callback(string json, string named)
    {
        var heard = new List<string>();
        _rig.Manager.updateCallback = heard.Add;
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(json);
        _rig.Step();

        Assert.Empty(heard);
        // The failure surfaces as a logged exception and is not thrown into the test, so the frame
        // loop carries on.
        Assert.Contains(_rig.Runtime.Exceptions, m => m.Contains(named));
        Assert.Contains(_rig.Host.CallsWith("TirvoLog"), c => c[1].Contains("\"type\":\"Exception\""));
    }

    /// <summary>
    /// Each row starts with a valid state and width and fails in a later field. Storing field by
    /// field would leave state 7 and width 300 behind, so parsing must finish before anything is
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("""{"state": 7, "width": 300, "height": "tall", "textureTarget": 3553, "textureId": 1}""")]
    [InlineData("""{"state": 7, "width": 300, "height": 400, "textureTarget": 3553, "textureId": 1.5}""")]
    [InlineData("""{"state": 7, "width": 300, "height": 400, "textureTarget": 3553}""")]
    public void A_refused_answer_leaves_the_whole_tracking_result_and_the_state_as_they_were(string bad)
    {
        var parsing = new InsightARInterface();
        // Every value differs from those in the bad answers, so even a partial overwrite would
        // show.
        parsing.Update(ArRig.Frame(state: 4, width: 100, height: 200, target: 36197, textureId: 9));
        // ThrowsAny also accepts exceptions derived from FormatException.
        Assert.ThrowsAny<FormatException>(() => parsing.Update(bad));

        Assert.Equal(new InsightARResult { state = 4, width = 100, height = 200, textureTarget = 36197, textureY = 9 }, ArRig.TrackResult);
        Assert.Equal(InsightARState.Detecting, parsing.ARState);
    }

    [Fact]
    public void The_callback_gets_the_text_unchanged_after_the_result_is_stored()
    {
        // Uneven spacing, a tab, a line break, an unknown field and an escape sequence: parsing
        // and writing the text out again would change it.
        string json = "{ \"state\" : \"5\",\n\t\"width\": 64, \"height\": 48, \"textureTarget\": 3553, \"textureId\": 3, \"note\": \"\\u00e9\" }";
        var heard = new List<(string Text, InsightARResult Seen)>();
        // Reads the shared result inside the callback, which shows that it was stored before the
        // callback ran.
        _rig.Manager.updateCallback = s => heard.Add((s, ArRig.TrackResult));
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(json);

        var (text, seen) = Assert.Single(heard);
        // Asks for the same string instance, which is stricter than equal text.
        Assert.Same(json, text);
        Assert.Equal(5, seen.state);
        Assert.Equal(3, seen.textureY);
    }

    [Fact]
    public void An_answer_while_AR_is_off_is_neither_parsed_nor_passed_on()
    {
        // Stores a known result first, because the shared one may still hold values from an
        // earlier test. Interface objects can parse while AR is off; only the component ignores
        // answers then.
        new InsightARInterface().Update(ArRig.Frame(state: 2, textureId: 0));
        var heard = new List<string>();
        _rig.Manager.updateCallback = heard.Add;

        _rig.Answer(ArRig.Frame(state: 7, textureId: 44));
        // Malformed text would log an exception if it were parsed, so the empty exception list
        // proves that it is not.
        _rig.Answer("not json");

        Assert.Empty(heard);
        Assert.Empty(_rig.Runtime.Exceptions);
        Assert.Equal(2, ArRig.TrackResult.state);
        Assert.Equal(0, ArRig.TrackResult.textureY);
    }

    [Fact]
    public void A_script_function_set_as_updateCallback_receives_each_answer()
    {
        // The component's type is exported so that the script can assign its updateCallback.
        using var env = new LuaEnv(new LuaExports().ExportType(typeof(InsightARManager)));
        env.Global.Set("manager", _rig.Manager);
        env.DoString("heard = {} manager.updateCallback = function(text) heard[#heard + 1] = text end");
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(ArRig.Frame(textureId: 0));
        _rig.Answer(ArRig.Frame(state: 9, textureId: 0));

        // The Lua length comes back as a 64-bit integer, hence 2L.
        Assert.Equal(new object?[] { 2L, ArRig.Frame(textureId: 0), ArRig.Frame(state: 9, textureId: 0) },
            env.DoString("return #heard, heard[1], heard[2]"));
        // The delegate leads into the Lua environment, so it is released and taken off the manager
        // before the environment is disposed at the end of the method.
        env.ReleaseCallback(_rig.Manager.updateCallback!);
        _rig.Manager.updateCallback = null;
    }

    [Fact]
    public void A_failing_host_call_skips_that_frames_background_pass_and_the_next_frame_tries_again()
    {
        _rig.Manager.SetScenarioType("AR");
        // Handle 0 means no image, so this answer attaches no pass. The next line then stores an
        // image straight into the shared result, and only the background step of a later frame can
        // pick it up.
        _rig.Answer(ArRig.Frame(textureId: 0));
        new InsightARInterface().Update(ArRig.Frame(textureId: 6));
        _rig.Host.ExecuteFailure = new InvalidOperationException("host is gone");
        _rig.Step();
        Assert.Contains(_rig.Runtime.Exceptions, m => m.Contains("host is gone"));
        // The request comes before the background pass within a frame, so when it throws, the
        // waiting image is not attached.
        Assert.Null(ArRig.BackgroundMaterial());

        _rig.Host.ExecuteFailure = null;
        _rig.Step();
        Assert.NotEmpty(_rig.FrameRequests);
        Assert.NotNull(ArRig.BackgroundMaterial());
    }

    [Fact]
    public void The_AR_camera_template_has_a_camera_reached_through_InsightARCamera()
    {
        // Uses the packaged template, which the manager's set-up needs: a root with both a camera
        // and the InsightARCamera component that refers to it.
        var root = SceneFile.Instantiate(InsightARManager.ARCameraTemplate);
        Assert.NotNull(root);
        var camera = root.GetComponent<Camera>();
        Assert.NotNull(camera);
        Assert.Same(camera, root.GetComponent<InsightARCamera>()!.ARCamera);
    }

    [Fact]
    public void Setting_up_puts_both_background_cameras_under_the_AR_camera_drawing_before_it()
    {
        _rig.Manager.SetScenarioType("AR");
        var arObject = SceneObject.Find("EZXRCamera")!;
        var arCamera = arObject.GetComponent<Camera>()!;
        Assert.True(arObject.survivesSceneChange);
        // The AR camera clears depth only, so the colours drawn by the background camera before it
        // remain visible.
        Assert.Equal(CameraClearFlags.Depth, arCamera.clearFlags);

        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
        {
            var o = SceneObject.Find(name)!;
            Assert.Same(arObject.transform, o.transform.parent);
            var c = o.GetComponent<Camera>()!;
            // The camera with the lower depth draws first, which puts the image behind the scene.
            Assert.Equal(arCamera.depth - 1, c.depth);
            // An empty mask keeps scene objects out, so these cameras show just their clear colour
            // and the attached pass.
            Assert.Equal(0, c.cullingMask);
            Assert.False(c.allowHDR);
            Assert.Equal(CameraClearFlags.SolidColor, c.clearFlags);
        }
        var screen = SceneObject.Find(InsightARBackground.ARBackgroundCameraFeature)!.GetComponent<Camera>()!;
        Assert.Equal(new Color(0, 0, 0, 1), screen.backgroundColor);
        var rt = SceneObject.Find(InsightARBackground.BackgroundRTCamera)!.GetComponent<Camera>()!.targetTexture!;
        Assert.Equal((512, 512), (rt.width, rt.height));
    }

    [Fact]
    public void A_second_scenario_leaves_the_first_camera_object_without_its_camera_and_replaces_the_background_cameras()
    {
        _rig.Manager.SetScenarioType("AR");
        _rig.Manager.SetScenarioType("AR");
        _rig.Step();

        var arObjects = _rig.World.Objects.Where(o => !o.destroyed && o.name == "EZXRCamera").ToList();
        Assert.Equal(2, arObjects.Count);
        // The first object keeps its InsightARCamera but loses its camera, so two AR cameras never
        // draw together. The index relies on the world listing objects in the order they were
        // made.
        Assert.Null(arObjects[0].GetComponent<Camera>());
        Assert.NotNull(arObjects[0].GetComponent<InsightARCamera>());
        Assert.NotNull(arObjects[1].GetComponent<Camera>());
        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
        {
            // Single also proves that the first scenario's background cameras are gone, not just
            // detached.
            var o = Assert.Single(_rig.World.Objects, o => !o.destroyed && o.name == name);
            Assert.Same(arObjects[1].transform, o.transform.parent);
        }
    }

    [Fact]
    public void After_a_reset_the_new_scenario_draws_from_the_previous_tracking_result_until_an_answer_arrives()
    {
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(ArRig.Frame(textureId: 21));
        _rig.Manager.ResetScenario();
        Assert.Null(ArRig.BackgroundMaterial());

        _rig.Manager.SetScenarioType("AR");
        // No answer is delivered after the reset, so handle 21 can only come from the shared
        // tracking result, which a reset leaves as it was.
        _rig.Step();
        var texture = Assert.IsType<ExternalTexture>(ArRig.BackgroundMaterial()!.GetTexture("_TextureRGBA"));
        Assert.Equal(21, texture.nativeTexture);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("other scenario")]
    public void Ending_AR_takes_the_background_cameras_and_their_render_texture_away(string how)
    {
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(ArRig.Frame(textureId: 8));
        // Kept from before the end of AR, because the camera can no longer be found by name
        // afterwards.
        var rtCamera = SceneObject.Find(InsightARBackground.BackgroundRTCamera)!.GetComponent<Camera>()!;
        var rt = rtCamera.targetTexture!;

        if (how == "reset") _rig.Manager.ResetScenario();
        else _rig.Manager.SetScenarioType("VR");
        _rig.Step();

        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
            Assert.DoesNotContain(_rig.World.Objects, o => !o.destroyed && o.name == name);
        Assert.False(rt.hasContent);
        // Only cameras of the regular scene are left to draw.
        Assert.DoesNotContain(_rig.World.FindAll<Camera>(), c => c.enabled && c.cullingMask == 0);
    }

    [Fact]
    public void Destroying_the_manager_ends_the_scenario()
    {
        _rig.Manager.SetScenarioType("AR");
        _rig.Answer(ArRig.Frame(textureId: 8));
        Assert.NotNull(ArRig.BackgroundMaterial());

        SceneObject.Destroy(_rig.Manager.sceneObject);
        // Destroy does not act at once as DestroyImmediate does, so frames are run first and the
        // request count is taken after them.
        _rig.Step(2);
        int requests = _rig.FrameRequests.Count;
        _rig.Step();
        Assert.Equal(requests, _rig.FrameRequests.Count);
        Assert.Null(ArRig.BackgroundMaterial());
        // The static Instance is not cleared, so it still returns the destroyed component.
        Assert.Same(_rig.Manager, InsightARManager.Instance);
    }
}
