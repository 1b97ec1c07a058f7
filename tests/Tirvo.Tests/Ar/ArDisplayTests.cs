// The whole AR road in a real GL window: the runtime asks for frames, the desktop stand-in answers
// with its own GL texture of moving checks, and the background cameras draw it behind the scene
// (on screen and into the 512x512 render texture) while the AR camera draws a cube over it.
using System.Numerics;
using Tirvo.Desktop;
using Tirvo.Engine.Core;
using Tirvo.Engine.Interop;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Ar;

[Collection("Display")]
public sealed class ArDisplayTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;
    private static readonly Color32 CubeColor = new(250, 220, 0, 255);

    private readonly RaylibBackend? _backend;
    private readonly World? _world;
    private readonly ArFrameSource? _frames;

    public ArDisplayTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("ar test", Width, Height);
        _world = new World(_backend);
        _frames = new ArFrameSource(_world, withTexture: true);
        new HostDelegate(new StdoutProtocol(TextWriter.Null), false) { ArFrames = _frames }.Register();
    }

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
        float t = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + t * (b - a)) <= 12;
    }

    private static bool Near(Color32 x, Color32 y, int tolerance = 8) =>
        Math.Abs(x.r - y.r) <= tolerance && Math.Abs(x.g - y.g) <= tolerance && Math.Abs(x.b - y.b) <= tolerance;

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
        for (int i = 0; i < 4; i++) _world!.Step(0.016f);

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
        Assert.Contains(border, c => Near(c, ArFrameSource.ColorA, 12));
        Assert.Contains(border, c => Near(c, ArFrameSource.ColorB, 12));

        // The render-texture background camera draws the same image, without the scene.
        var rt = SceneObject.Find(InsightARBackground.BackgroundRTCamera)!.GetComponent<Camera>()!.targetTexture!;
        var copy = rt.ToTexture2D();
        Assert.NotNull(copy);
        Assert.True(OnPattern(copy.GetPixel(256, 256)), $"render texture centre is {copy.GetPixel(256, 256)}");

        // The checks move: later frames show another picture.
        for (int i = 0; i < 20; i++) _world!.Step(0.016f);
        var later = Border(_backend.ReadScreen()!);
        Assert.NotEqual(border, later);
    }
}
