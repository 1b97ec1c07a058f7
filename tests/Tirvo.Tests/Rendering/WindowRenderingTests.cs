// Real GL drawing under a display (xvfb-run): clear colours, lighting, orientation, viewports, depth-only
// clears, render textures, texture sampling and face culling, read back from the frame.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Builds a scene from the AddCamera, AddCube and AddLightAlongForward helpers, draws it with Frame
/// and compares chosen pixels through Near. Every test gets a fresh backend and world from the
/// constructor, and Dispose ends that world, so scenes do not carry over. Pixel coordinates start
/// at the bottom left, which is why adding to y means going up on the screen. Unlit materials are
/// used where an exact colour is expected, and lit ones where brightness matters.
/// </summary>
[Collection("Serial")]
public sealed class WindowRenderingTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;
    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>
    /// Stays null, like the world, when DISPLAY is unset; the accessors below hide that with a
    /// null-forgiving operator, so they suit only tests that have a display.
    /// </summary>
    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public WindowRenderingTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("rendering test", Width, Height);
        _world = new World(_backend);
    }

    public void Dispose() => _world?.Dispose();

    private World World => _world!;

    private RaylibBackend Backend => _backend!;

    /// <summary>
    /// The extra setup runs after the background is set and inside the AddComponent callback, so it
    /// can override any default given here.
    /// </summary>
    private static Camera AddCamera(Vector3 position, Color background, Action<Camera>? more = null)
    {
        var o = new SceneObject("Camera");
        o.transform.position = position;
        return o.AddComponent<Camera>(c =>
        {
            c.backgroundColor = background;
            more?.Invoke(c);
        });
    }

    private static SceneObject AddCube(Vector3 position, Color color, float size = 1f, string shader = Material.LitShader)
    {
        var o = new SceneObject("Cube");
        o.transform.position = position;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(size);
            r.material = new Material(color, shader: shader);
        });
        return o;
    }

    private static void AddLightAlongForward()
    {
        // The light keeps its default rotation and shines toward +Z, the way the cameras at
        // negative z look, so it strikes the cube face that they see.
        new SceneObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
    }

    /// <summary>
    /// Steps the world once and reads the result, so a scene change made between two calls shows in
    /// the second frame.
    /// </summary>
    private Texture2D Frame()
    {
        World.Step(0.016f);
        return Backend.ReadScreen() ?? throw new InvalidOperationException("No frame was drawn.");
    }

    /// <summary>
    /// Compares red, green and blue only; a difference equal to the tolerance still passes, and
    /// alpha is ignored.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    [DisplayFact]
    public void Screenshot_shows_clear_colour_in_the_corners_and_the_lit_cube_in_the_centre()
    {
        AddCamera(new Vector3(0, 0, -3), Color.red);
        AddCube(Vector3.zero, Color.white);
        AddLightAlongForward();
        // Only steps the world, because the picture is taken through TakeScreenshot and read back
        // from its file.
        World.Step(0.016f);

        string path = Path.Combine(Path.GetTempPath(), $"tirvo-shot-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Backend.TakeScreenshot(path));
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((Width, Height), (shot.width, shot.height));
            // Besides the four corners, a point 30 rows above the centre must be background, which
            // limits how large the cube may appear.
            foreach (var (x, y) in new[] { (1, 1), (Width - 2, 1), (1, Height - 2), (Width - 2, Height - 2), (Width / 2, Height / 2 + 30) })
                Assert.True(Near(shot.GetPixel(x, y), Red), $"pixel ({x}, {y}) is {shot.GetPixel(x, y)}, expected the clear colour");
            var centre = shot.GetPixel(Width / 2, Height / 2);
            // The face toward the camera takes the full light: far brighter than ambient alone.
            Assert.True(centre.r > 230 && centre.g > 230 && centre.b > 230, $"centre is {centre}, expected a fully lit white face");
        }
        finally { File.Delete(path); }
    }

    [DisplayFact]
    public void Objects_right_of_and_above_the_camera_appear_right_and_at_the_top()
    {
        AddCamera(new Vector3(0, 0, -6), Color.black);
        AddCube(new Vector3(2, 0, 0), Color.green, 1f, Material.UnlitShader);
        AddCube(new Vector3(0, 1.5f, 0), Color.blue, 1f, Material.UnlitShader);
        var frame = Frame();

        // The offsets follow the cubes' positions: 35 pixels for 2 units and 27 for 1.5 are both
        // about 18 pixels a unit, so each sample falls near the middle of its cube.
        var right = frame.GetPixel(Width / 2 + 35, Height / 2);
        var top = frame.GetPixel(Width / 2, Height / 2 + 27);
        Assert.True(Near(right, new Color32(0, 255, 0, 255)), $"right of centre is {right}, expected the green cube");
        Assert.True(Near(top, new Color32(0, 0, 255, 255)), $"above centre is {top}, expected the blue cube");
        // The mirrored points must be empty, so a picture flipped either way fails even if both
        // cubes are drawn.
        Assert.True(Near(frame.GetPixel(Width / 2 - 35, Height / 2), new Color32(0, 0, 0, 255)));
        Assert.True(Near(frame.GetPixel(Width / 2, Height / 2 - 27), new Color32(0, 0, 0, 255)));
    }

    [DisplayFact]
    public void Two_cameras_with_half_viewports_each_fill_their_own_half()
    {
        // The rectangles are fractions of the screen: at a width of 160 the halves cover columns 0
        // to 79 and 80 to 159, and the samples at 77 and 83 lie just on either side of the border.
        AddCamera(new Vector3(0, 0, -3), Color.red, c => c.rect = new Rect(0, 0, 0.5f, 1));
        AddCamera(new Vector3(0, 0, -3), Color.blue, c => c.rect = new Rect(0.5f, 0, 0.5f, 1));
        AddCube(Vector3.zero, Color.white);
        var frame = Frame();

        Assert.True(Near(frame.GetPixel(2, 2), Red));
        Assert.True(Near(frame.GetPixel(Width / 2 - 3, Height - 3), Red));
        Assert.True(Near(frame.GetPixel(Width / 2 + 3, 2), new Color32(0, 0, 255, 255)));
        Assert.True(Near(frame.GetPixel(Width - 3, Height - 3), new Color32(0, 0, 255, 255)));
        // Each half draws the cube at its own centre.
        foreach (int x in new[] { Width / 4, Width * 3 / 4 })
        {
            // The white cube is lit without any light object, so its exact brightness is left
            // open. Equal channels above 100 still tell it from the red and blue backgrounds,
            // which have no green.
            var c = frame.GetPixel(x, Height / 2);
            Assert.True(c.g > 100 && c.g == c.b && c.r == c.g, $"centre of half at x={x} is {c}, expected the grey-to-white cube");
        }
    }

    [DisplayFact]
    public void Higher_depth_camera_clearing_depth_only_draws_over_the_lower_one()
    {
        AddCamera(new Vector3(0, 0, -3), Color.red, c => c.depth = 5);
        AddCamera(new Vector3(0, 0, -3), Color.blue, c =>
        {
            c.depth = 10;
            c.clearFlags = CameraClearFlags.Depth;
        });
        AddCube(Vector3.zero, Color.green, 1f, Material.UnlitShader);
        var frame = Frame();

        // The second camera's blue background must not appear, as clearing only depth leaves the
        // red that the first camera drew.
        Assert.True(Near(frame.GetPixel(2, 2), Red), $"corner is {frame.GetPixel(2, 2)}: the depth-only camera must keep the colour below");
        Assert.True(Near(frame.GetPixel(Width / 2, Height / 2), new Color32(0, 255, 0, 255)));
    }

    [DisplayFact]
    public void Camera_with_target_texture_draws_there_and_reads_back()
    {
        // The size differs from the window's in both directions, so the dimensions read back show
        // that the target was read and not the screen.
        var target = new RenderTexture(32, 16);
        AddCamera(new Vector3(0, 0, -3), Color.blue, c => c.targetTexture = target);
        // The scene has no objects, so each camera only clears, and the two colours tell where
        // each one drew.
        AddCamera(new Vector3(0, 0, -3), Color.red, c => c.depth = 1);
        var frame = Frame();

        Assert.True(Near(frame.GetPixel(Width / 2, Height / 2), Red), "the screen shows only the screen camera");
        var read = target.ToTexture2D();
        Assert.NotNull(read);
        Assert.Equal((32, 16), (read.width, read.height));
        // Opposite corners are checked, so a clear that covered only part of the target would
        // fail.
        Assert.True(Near(read.GetPixel(0, 0), new Color32(0, 0, 255, 255)));
        Assert.True(Near(read.GetPixel(31, 15), new Color32(0, 0, 255, 255)));
    }

    [DisplayFact]
    public void Material_texture_is_sampled_upright_and_tinted()
    {
        // A texture whose bottom half is white and top half black, on the face toward the camera.
        var texture = new Texture2D(4, 4);
        // Row 0 is the bottom one, so rows 0 and 1 are white and rows 2 and 3 black.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, y < 2 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        AddCamera(new Vector3(0, 0, -1.5f), Color.black);
        var o = new SceneObject("Card");
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(1f);
            r.material = new Material(new Color(1, 1, 0), texture, Material.UnlitShader);
        });
        var frame = Frame();

        // The samples lie 20 rows below and above the centre, one in each half of the texture. The
        // yellow tint multiplies the texel: white becomes (255, 255, 0), while black stays black.
        var low = frame.GetPixel(Width / 2, Height / 2 - 20);
        var high = frame.GetPixel(Width / 2, Height / 2 + 20);
        Assert.True(Near(low, new Color32(255, 255, 0, 255)), $"lower half is {low}, expected white texels tinted yellow");
        Assert.True(Near(high, new Color32(0, 0, 0, 255)), $"upper half is {high}, expected black texels");
    }

    [DisplayFact]
    public void Back_faces_are_culled_unless_the_material_is_double_sided()
    {
        // The camera looks at the plane's underside.
        AddCamera(new Vector3(0, -2, 0), Color.black, c => c.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.right, -MathF.PI / 2));
        // The camera sits at y = -2, and a turn of -90 degrees about the x axis points its +Z view
        // direction straight up at the plane.
        var plane = new SceneObject("Plane");
        var renderer = plane.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreatePlane(4, 4);
            r.material = new Material(Color.green, shader: Material.UnlitShader);
        });
        // The plane is in view but turned away, so only the black background may show.
        Assert.True(Near(Frame().GetPixel(Width / 2, Height / 2), new Color32(0, 0, 0, 255)));
        // The flag is changed on a material that has already been drawn, so the next frame must
        // pick it up without a new renderer or mesh.
        renderer.material!.doubleSided = true;
        Assert.True(Near(Frame().GetPixel(Width / 2, Height / 2), new Color32(0, 255, 0, 255)));
    }
}
