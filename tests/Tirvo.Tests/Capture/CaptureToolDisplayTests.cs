// Screenshots in a real GL window: the PNG's size, colour, pixel layout, name and folder, the
// quarter turn of the portrait shot, the camera's own target afterwards, no frame presented by a
// capture and no capture replacing another.
using System.Numerics;
using System.Text.RegularExpressions;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Runtime.Capture;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Capture;

/// <summary>
/// Drives CaptureTool against a real 160 x 120 window and judges it by the files it writes and the
/// pixels left on screen. The constructor opens the window, builds the world on it and points the
/// static cache path at a fresh folder, so each test sees only its own files. A test builds a
/// camera and tool with Shooter, captures, then decodes the PNG or steps the world again to see
/// what the capture left behind. Because the cache path is static, tests that set it must not
/// overlap, which the shared collection ensures among its classes.
/// </summary>
[Collection("Serial")]
public sealed class CaptureToolDisplayTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly TempFolder _cache = new();
    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public CaptureToolDisplayTests()
    {
        // Without a display both fields stay null, so the tests, which use them with !, can only
        // run when DISPLAY is set.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("capture test", 160, 120);
        _world = new World(_backend);
        AppFolders.temporaryCachePath = _cache.Path;
    }

    public void Dispose()
    {
        // Null when the constructor returned early.
        _world?.Dispose();
        _cache.Dispose();
    }

    private static (Camera Camera, CaptureTool Tool) Shooter()
    {
        // The tool goes on the camera's own object because a capture fails without a camera there.
        // With nothing else in the scene, the picture is plain red.
        var o = new SceneObject("Shooter");
        o.transform.position = new Vector3(0, 0, -3);
        var camera = o.AddComponent<Camera>(c => c.backgroundColor = Color.red);
        return (camera, o.AddComponent<CaptureTool>());
    }

    private static Texture2D Decode(string file)
    {
        // The 1 x 1 size is only a start: LoadImage takes on the size of the decoded picture,
        // which the size checks rely on.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(file)));
        return image;
    }

    /// <summary>
    /// Allows 8 steps per channel and ignores alpha, so opacity needs a check of its own.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;

    [DisplayFact]
    public void The_unturned_shot_is_a_screen_sized_rgb_png_named_by_the_time_in_the_cache_folder()
    {
        var (camera, tool) = Shooter();
        _world!.Step(0.016f);

        var file = tool.CaptureNoRotation();

        // No counter is allowed after the seven number groups, since a lone capture finds no name
        // taken.
        Assert.Matches(new Regex("^" + Regex.Escape(_cache.Path + "/") + @"\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.png$"), file);
        // In a PNG the signature takes 8 bytes, the chunk's length and type 8, and width and
        // height 8, which puts the depth at byte 24.
        var bytes = File.ReadAllBytes(file);
        // IHDR: bit depth 8, colour type 2 (red, green and blue, no alpha).
        Assert.Equal((8, 2), (bytes[24], bytes[25]));
        var image = Decode(file);
        Assert.Equal((160, 120), (image.width, image.height));
        Assert.All(image.GetPixels32(), p => Assert.Equal(Red, p));
        Assert.Null(camera.targetTexture);
    }

    [DisplayFact]
    public void A_camera_drawing_into_a_texture_keeps_its_texture_after_a_capture()
    {
        var (camera, tool) = Shooter();
        var own = new RenderTexture(16, 16);
        camera.targetTexture = own;
        // Blue tells this camera from the red one, should the capture leave the red one drawing to
        // the window.
        var onScreen = new SceneObject("Screen camera").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        _world!.Step(0.016f);

        tool.CaptureNoRotation();
        // Draws both cameras again with the targets they have after the capture; the checks below
        // read this frame.
        _world.Step(0.016f);

        Assert.Same(own, camera.targetTexture);
        // The screen still shows the other camera, not the captured one.
        Assert.True(Near(new Color32(0, 0, 255, 255), _backend!.ReadScreen()!.GetPixel(80, 60)), $"screen: {_backend.ReadScreen()!.GetPixel(80, 60)}");
        Assert.All(own.ToTexture2D()!.GetPixels32(), p => Assert.True(Near(Red, p)));
        Assert.NotNull(onScreen);
    }

    [DisplayFact]
    public void Captures_present_no_frame_of_their_own_and_quick_ones_never_share_a_file()
    {
        var (_, tool) = Shooter();
        _world!.Step(0.016f);
        // Read after the step, which presents a frame itself.
        long presented = _backend!.framesPresented;

        // ToList runs the 20 captures once, here; a lazy query would capture again at each later
        // use.
        var files = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? tool.CaptureNoRotation() : tool.Capture()).ToList();

        Assert.Equal(presented, _backend.framesPresented);
        Assert.Equal(20, files.Distinct().Count());
        Assert.Equal(20, Directory.GetFiles(_cache.Path, "*.png").Length);
        // Captures within the same time stamp can differ only by the optional number at the end.
        Assert.All(files, f => Assert.Matches(@"/\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}(-\d+)?\.png$", f));
        // The window goes on showing the scene.
        _world.Step(0.016f);
        Assert.True(Near(Red, _backend.ReadScreen()!.GetPixel(80, 60)));
    }

    [DisplayFact]
    public void The_portrait_shot_turns_into_a_landscape_image_with_its_top_on_the_left()
    {
        var (_, tool) = Shooter();
        var cube = new SceneObject("Top");
        cube.transform.position = new Vector3(0, 1.2f, 0);
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(0.4f);
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });

        // No step comes first: the capture has to draw the scene itself.
        var image = Decode(tool.Capture());

        Assert.Equal((1920, 1080), (image.width, image.height));
        // The cube sits high in the 1080 x 1920 shot, about 665 pixels above its middle.
        Assert.True(Near(White, image.GetPixel(294, 540)), $"left of middle: {image.GetPixel(294, 540)}");
        // The mirror of the cube's place, 1920 - 294 = 1626, which would be white had the picture
        // turned the other way.
        Assert.True(Near(Red, image.GetPixel(1626, 540)), $"right of middle: {image.GetPixel(1626, 540)}");
        Assert.True(Near(Red, image.GetPixel(960, 540)));
        Assert.All(image.GetPixels32(), p => Assert.Equal(255, p.a));
    }
}
