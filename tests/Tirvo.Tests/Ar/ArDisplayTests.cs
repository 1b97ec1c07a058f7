// The whole AR road in a real GL window: the runtime asks for frames, the desktop stand-in answers
// with its own GL texture of moving checks, and the background cameras draw it behind the scene
// (on screen and into the 512x512 render texture) while the AR camera draws a cube over it; a
// recording of the background and AR cameras shows the same; ending AR gives the regular scene
// back, and scenario after scenario keeps no render texture alive.
using System.Numerics;
using Tirvo.Desktop;
using Tirvo.Engine.Core;
using Tirvo.Engine.Interop;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Runtime.Ar;
using Tirvo.Runtime.Capture;
using Tirvo.Tests.Capture;
using Tirvo.Tests.Engine;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Ar;

/// <summary>
/// Runs AR in a real window: the constructor builds the backend, world and frame source and
/// registers a host delegate, and each test then builds a scene, steps the world by hand and reads
/// pixels back. Because an answer follows its request by one tick, a test must step several frames
/// before it looks at the picture. The host registration is process-wide, so the class sits in the
/// Serial collection and Dispose takes the registration back.
/// </summary>
[Collection("Serial")]
public sealed class ArDisplayTests : IDisposable
{
    /// <summary>
    /// The recording test asks for this same size, so the centre pixel and the border samples mean
    /// the same on screen, in the screenshot and in a video frame.
    /// </summary>
    private const int Width = 160;
    private const int Height = 120;
    /// <summary>
    /// Used with the unlit shader, so a pixel of the cube can be compared with this value directly.
    /// </summary>
    private static readonly Color32 CubeColor = new(250, 220, 0, 255);

    private readonly RaylibBackend? _backend;
    private readonly World? _world;
    private readonly ArFrameSource? _frames;

    /// <summary>
    /// With DISPLAY unset or empty this returns before a window opens and the three fields stay
    /// null. Dispose allows for that, while the tests dereference the fields and so need a display.
    /// </summary>
    public ArDisplayTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("ar test", Width, Height);
        _world = new World(_backend);
        _frames = new ArFrameSource(_world);
        // The frame source must exist first because the delegate hands the runtime's frame
        // requests to it. Protocol output is discarded here.
        new HostDelegate(new StdoutProtocol(TextWriter.Null), false) { ArFrames = _frames }.Register();
    }

    /// <summary>
    /// The frame source goes before the world it was built on. Unregistering the class name frees
    /// it for the next test's delegate.
    /// </summary>
    public void Dispose()
    {
        _frames?.Dispose();
        _world?.Dispose();
        JavaBridge.UnregisterClass(Platform.DelegateClassName);
    }

    /// <summary>True when <paramref name="c"/> is one of the check colours or a filtered blend of the two.</summary>
    private static bool OnPattern(Color32 c)
    {
        var a = new Vector3(ArFrameSource.ColorA.r, ArFrameSource.ColorA.g, ArFrameSource.ColorA.b);
        var b = new Vector3(ArFrameSource.ColorB.r, ArFrameSource.ColorB.g, ArFrameSource.ColorB.b);
        var p = new Vector3(c.r, c.g, c.b);
        // Projects the pixel onto the line from A to B: t is 0 at A, 1 at B and 0.5 halfway, and
        // the clamp keeps the nearest point between the two. The division needs A and B to differ.
        float t = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).sqrMagnitude, 0, 1);
        // The limit is a distance over the three channels together: an offset of 6 in each gives
        // about 10.4 and passes, 7 in each gives about 12.1 and fails.
        return Vector3.Distance(p, a + t * (b - a)) <= 12;
    }

    /// <summary>
    /// Compares each channel by itself, limit included, and ignores alpha. With the default of 8,
    /// (242, 228, 8) still matches CubeColor and (241, 220, 0) does not.
    /// </summary>
    private static bool Near(Color32 x, Color32 y, int tolerance = 8) =>
        Math.Abs(x.r - y.r) <= tolerance && Math.Abs(x.g - y.g) <= tolerance && Math.Abs(x.b - y.b) <= tolerance;

    /// <summary>
    /// Samples the third row from the top and from the bottom, where the centred cube does not
    /// reach. At 160x120 x runs 2, 11, ... 155, which gives 18 columns and 36 samples, ordered so
    /// that two lists can be compared one to one.
    /// </summary>
    private static List<Color32> Border(Texture2D image)
    {
        var samples = new List<Color32>();
        for (int x = 2; x < image.width; x += 9)
        {
            samples.Add(image.GetPixel(x, 2));
            samples.Add(image.GetPixel(x, image.height - 3));
        }
        return samples;
    }

    [DisplayFact]
    public void The_screenshot_shows_the_stand_ins_moving_pattern_behind_the_cube()
    {
        var manager = new SceneObject("InsightARManager").AddComponent<InsightARManager>();
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(1.2f);
            r.material = new Material(CubeColor, shader: Material.UnlitShader);
        });
        manager.SetScenarioType("AR");
        // The first frame only sends a request and its answer comes a tick later, so several
        // frames are needed before the camera image can be on screen.
        for (int i = 0; i < 4; i++) _world!.Step(0.016f);

        // The random name keeps runs that share the temp folder apart, and the finally block
        // deletes the file even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"tirvo-ar-{Guid.NewGuid():N}.png");
        Texture2D shot = new(1, 1);
        try
        {
            Assert.True(_backend!.TakeScreenshot(path));
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        }
        finally { File.Delete(path); }

        Assert.True(Near(shot.GetPixel(Width / 2, Height / 2), CubeColor), $"centre is {shot.GetPixel(Width / 2, Height / 2)}");
        var border = Border(shot);
        Assert.All(border, c => Assert.True(OnPattern(c), $"background pixel {c} is not the pattern"));
        // The check above would also pass for a background of one flat colour, so both pure check
        // colours must turn up as well.
        Assert.Contains(border, c => Near(c, ArFrameSource.ColorA, 12));
        Assert.Contains(border, c => Near(c, ArFrameSource.ColorB, 12));

        // The render-texture background camera draws the same image, without the scene.
        var rt = SceneObject.Find(InsightARBackground.BackgroundRTCamera)!.GetComponent<Camera>()!.targetTexture!;
        // Reads back the centre of the 512x512 target. On screen the cube covers the centre, so
        // finding the pattern here shows that this camera leaves the scene out.
        var copy = rt.ToTexture2D();
        Assert.NotNull(copy);
        Assert.True(OnPattern(copy.GetPixel(256, 256)), $"render texture centre is {copy.GetPixel(256, 256)}");

        // The checks move: later frames show another picture.
        for (int i = 0; i < 20; i++) _world!.Step(0.016f);
        var later = Border(_backend!.ReadScreen()!);
        // The lists are compared element by element, so one changed sample is enough.
        Assert.NotEqual(border, later);
    }

    /// <summary>
    /// Builds the manager and a cube at the origin but does not start AR, so that each test can add
    /// its own objects or callbacks before it calls SetScenarioType.
    /// </summary>
    private InsightARManager ArScene()
    {
        var manager = new SceneObject("InsightARManager").AddComponent<InsightARManager>();
        new SceneObject("Cube").AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(1.2f);
            r.material = new Material(CubeColor, shader: Material.UnlitShader);
        });
        return manager;
    }

    [DisplayEncoderFact]
    public void A_recording_of_the_background_and_AR_cameras_shows_the_camera_image_behind_the_cube()
    {
        using var cache = new TempFolder();
        Tirvo.Engine.Data.AppFolders.temporaryCachePath = cache.Path;
        {
            var manager = ArScene();
            manager.SetScenarioType("AR");
            _world!.Step(0.016f);
            var background = SceneObject.Find(InsightARBackground.ARBackgroundCameraFeature)!.GetComponent<Camera>()!;
            // Single makes the test fail unless exactly one live object of this name still has its
            // camera.
            var arCamera = _world.Objects.Where(o => !o.destroyed && o.name == "EZXRCamera").Select(o => o.GetComponent<Camera>()).Single(c => c != null)!;
            var recorder = new SceneObject("Kestrum").AddComponent<Recorder>();
            // The background camera is listed last, yet the cube must appear in front of it, so
            // the order of this list must not decide the layering.
            recorder.SetCameras([arCamera, background]);
            recorder.SetVideoSize(Width, Height);
            string? file = null;
            recorder.SetCallBack(p => file = p);
            Assert.True(recorder.StartRecording());
            for (int i = 0; i < 12; i++) _world.Step(0.016f);
            recorder.StopRecording();
            // Waits for the callback to set the path, stepping the world all the while. It gives
            // up after 1000 rounds of at least 5 ms, about five seconds, and the assertion below
            // then fails on null.
            for (int i = 0; i < 1000 && file == null; i++)
            {
                _world.Step(0.016f);
                Thread.Sleep(5);
            }
            Assert.False(string.IsNullOrEmpty(file));

            var frame = new Texture2D(1, 1);
            Assert.True(frame.LoadImage(Encoder.FirstFramePng(file!)));
            Assert.Equal((Width, Height), (frame.width, frame.height));
            // The tolerance is 24 instead of 8 because encoding changes the colours slightly.
            Assert.True(Near(frame.GetPixel(Width / 2, Height / 2), CubeColor, 24), $"centre is {frame.GetPixel(Width / 2, Height / 2)}");
            // The encoder's colour subsampling blurs the checks' edges a little more than the screen does.
            var border = Border(frame);
            // Integer arithmetic: of 36 samples, 36 * 8 / 10 = 28 must match, so up to 8 may be
            // off.
            Assert.True(border.Count(OnPatternLoosely) >= border.Count * 8 / 10, "the video's background is not the camera image: " + string.Join(" ", border));
        }
    }

    /// <summary>
    /// Only colours near a pure check colour get the wide limit of 40 per channel; blends between
    /// the two still have to pass the strict test.
    /// </summary>
    private static bool OnPatternLoosely(Color32 c) =>
        Near(c, ArFrameSource.ColorA, 40) || Near(c, ArFrameSource.ColorB, 40) || OnPattern(c);

    [DisplayFact]
    public void Ending_AR_gives_the_regular_scene_back_on_screen()
    {
        var manager = ArScene();
        var regular = new SceneObject("Main Camera");
        regular.transform.position = new Vector3(0, 0, -10);
        // Green serves as the sign that the regular camera draws the corner again.
        regular.AddComponent<Camera>(c => c.backgroundColor = Color.green);
        manager.SetScenarioType("AR");
        for (int i = 0; i < 4; i++) _world!.Step(0.016f);
        // Proves that AR covered the corner before the reset; without it the green check below
        // could pass though AR had never drawn.
        Assert.True(OnPattern(_backend!.ReadScreen()!.GetPixel(2, 2)));

        manager.ResetScenario();
        for (int i = 0; i < 2; i++) _world!.Step(0.016f);

        var screen = _backend.ReadScreen()!;
        Assert.True(Near(screen.GetPixel(2, 2), new Color32(0, 255, 0, 255)), $"corner is {screen.GetPixel(2, 2)}");
        Assert.True(Near(screen.GetPixel(Width / 2, Height / 2), CubeColor), $"centre is {screen.GetPixel(Width / 2, Height / 2)}");
    }

    [DisplayFact]
    public void Scenario_after_scenario_keeps_no_render_texture_alive()
    {
        var manager = ArScene();
        manager.SetScenarioType("AR");
        for (int i = 0; i < 3; i++) _world!.Step(0.016f);
        // The baseline is taken with one scenario running, so it includes that scenario's own
        // render texture.
        int alive = _backend!.renderTargetCount;

        for (int n = 0; n < 30; n++)
        {
            // Restarts without a reset in between, so the switch itself has to release the
            // previous target. A leak of one per round would end at alive + 30.
            manager.SetScenarioType("AR");
            for (int i = 0; i < 2; i++) _world!.Step(0.016f);
        }

        Assert.Equal(alive, _backend.renderTargetCount);
        manager.ResetScenario();
        _world!.Step(0.016f);
        // A running scenario holds exactly one render target, and the reset gives it back.
        Assert.Equal(alive - 1, _backend.renderTargetCount);
    }

    [DisplayFact]
    public void A_timeline_switches_the_picture_to_the_second_texture_with_the_external_target()
    {
        // The first entry covers 4 frames with the default texture; the second changes texture,
        // target and size together.
        var timeline = ArTimeline.Parse("""{ "steps": [ { "frames": 4 }, { "texture": "B", "textureTarget": 36197, "width": 1280, "height": 720 } ] }""");
        using var frames = new ArFrameSource(_world!, timeline);
        // Replaces the delegate from the constructor, under the same class name, with one that
        // answers from the timeline.
        JavaBridge.UnregisterClass(Platform.DelegateClassName);
        new HostDelegate(new StdoutProtocol(TextWriter.Null), false) { ArFrames = frames }.Register();
        var manager = ArScene();
        string? last = null;
        manager.updateCallback = s => last = s;
        manager.SetScenarioType("AR");

        // Answers lag by a tick, so four steps bring three answers, within the first entry's 4
        // frames. The four further steps below bring the total to seven, past the switch.
        for (int i = 0; i < 4; i++) _world!.Step(0.016f);
        var early = Border(_backend!.ReadScreen()!);
        // Read before the switch, to show later that the handle changed along with the target.
        long firstHandle = new InsightARInterface().GetTrackingResult.textureY;
        for (int i = 0; i < 4; i++) _world!.Step(0.016f);
        var later = Border(_backend.ReadScreen()!);

        Assert.All(early, c => Assert.True(OnPattern(c), $"{c} is not texture A's pattern"));
        var result = new InsightARInterface().GetTrackingResult;
        Assert.Equal((36197, 1280, 720), (result.textureTarget, result.width, result.height));
        Assert.NotEqual(firstHandle, result.textureY);
        Assert.Contains("\"textureTarget\": 36197", last);
        Assert.Contains(later, c => Near(c, ArFrameSource.ColorC, 12));
        Assert.Contains(later, c => Near(c, ArFrameSource.ColorD, 12));
    }
}
