// Camera draw order, the main camera, pixel viewports and the view and projection matrices; headless.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Checks which cameras draw and in what order, which one is main, and how rects and matrices map
/// the scene to pixels and clip space. xUnit makes a new instance for each case, so every case gets
/// its own world, disposed afterwards. Add creates cameras without naming that world, which
/// therefore has to exist first. Pixel sizes rest on the 200 by 100 headless target.
/// </summary>
public sealed class CameraTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend(200, 100));

    public void Dispose() => _world.Dispose();

    private static Camera Add(string name, float depth, bool enabled = true, bool active = true, bool main = false)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Camera>(c =>
        {
            c.depth = depth;
            c.taggedMain = main;
        });
        c.enabled = enabled;
        o.SetActive(active);
        return c;
    }

    [Theory]
    [InlineData(new[] { 0f, 1f, 2f }, "a b c")]
    [InlineData(new[] { 2f, 1f, 0f }, "c b a")]
    [InlineData(new[] { 5f, -1f, 5f, 0f }, "b d a c")]
    [InlineData(new[] { 1f, 1f, 1f }, "a b c")]
    public void Cameras_draw_by_rising_depth_then_creation_order(float[] depths, string expected)
    {
        // Names follow creation, so depths 5, -1, 5, 0 give b d a c: the two at 5 keep their
        // creation order.
        for (int i = 0; i < depths.Length; i++) Add(((char)('a' + i)).ToString(), depths[i]);
        var order = new List<Camera>();
        Camera.CollectInDrawOrder(_world, order);
        Assert.Equal(expected, string.Join(' ', order.Select(c => c.name)));
    }

    [Fact]
    public void Disabled_cameras_and_cameras_on_inactive_objects_do_not_draw()
    {
        Add("off", 0, enabled: false);
        Add("hidden", 1, active: false);
        Add("on", 2);
        // The list starts with a stale entry, so Assert.Single also fails if collecting appends
        // without clearing first.
        var order = new List<Camera> { null! };
        Camera.CollectInDrawOrder(_world, order);
        Assert.Equal("on", Assert.Single(order).name);
    }

    [Theory]
    [InlineData(false, false, "first")]
    [InlineData(true, false, "first")]
    [InlineData(false, true, "second")]
    public void Main_is_the_first_enabled_camera_tagged_main_else_the_first_enabled(bool firstTagged, bool secondTagged, string expected)
    {
        // Tagged and created first, this camera would win if its disabled state were ignored. With
        // no other tag, "first" must win despite depth 3 against 0, so creation order decides, not
        // depth.
        Add("disabled", -5, enabled: false, main: true);
        Add("first", 3, main: firstTagged);
        Add("second", 0, main: secondTagged);
        Assert.Equal(expected, Camera.main?.name);
    }

    [Fact]
    public void Main_is_null_without_an_enabled_camera()
    {
        Add("off", 0, enabled: false);
        Assert.Null(Camera.main);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 200, 100)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 100, 0, 100, 100)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 50, 50, 100, 50)]
    [InlineData(-0.5f, 0.8f, 1f, 1f, 0, 80, 100, 20)]
    [InlineData(1.2f, 0f, 0.5f, 1f, 200, 0, 0, 100)]
    public void Viewport_rect_maps_to_whole_pixels_clamped_to_the_target(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        // On 200 by 100, x -0.5 with width 1 spans -100 to 100 and is cut to 0 to 100; y 0.8 with
        // height 1 keeps only 80 to 100. A rect starting past the right edge ends up at x 200 with
        // width 0.
        var c = Add("cam", 0);
        c.rect = new Rect(x, y, w, h);
        Assert.Equal((px, py, pw, ph), c.PixelViewport(Screen.width, Screen.height));
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size_and_aspect()
    {
        var c = Add("cam", 0);
        Assert.Equal(2f, c.aspect);
        c.targetTexture = new RenderTexture(30, 60);
        Assert.Equal(new Rect(0, 0, 30, 60), c.pixelRect);
        Assert.Equal(0.5f, c.aspect);
    }

    /// <summary>
    /// NaN marks a z that is not checked. At world z 0 the perspective camera is 10 away and sees
    /// 10 up and 20 sideways, so (10, 5) lands at (0.5, 0.5).
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> ClipCases => new()
    {
        // Perspective, 90° so that tan(fov/2) = 1; camera at (0, 0, -10) looking along +z, aspect 2.
        { false, new Vector3(0, 0, -9.9f), new Vector3(0, 0, -1) },
        { false, new Vector3(0, 0, 90), new Vector3(0, 0, 1) },
        { false, new Vector3(10, 5, 0), new Vector3(0.5f, 0.5f, float.NaN) },
        { false, new Vector3(-20, -10, 0), new Vector3(-1, -1, float.NaN) },
        // Orthographic, size 5: half height 5, half width 10.
        { true, new Vector3(10, 5, -9.9f), new Vector3(1, 1, -1) },
        { true, new Vector3(-5, 2.5f, 90), new Vector3(-0.5f, 0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void World_points_land_where_gl_clip_space_puts_them(bool orthographic, Vector3 world, Vector3 ndc)
    {
        var c = Add("cam", 0);
        c.transform.position = new Vector3(0, 0, -10);
        c.fieldOfView = 90;
        c.nearClipPlane = 0.1f;
        c.farClipPlane = 100f;
        c.orthographic = orthographic;
        c.orthographicSize = 5;

        // System.Numerics treats vectors as rows, so the view matrix comes before the projection.
        // Dividing by w then gives device coordinates.
        Vector4 clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(world, 1), System.Numerics.Matrix4x4.Multiply(c.worldToCameraMatrix, c.projectionMatrix));
        var got = new Vector3(clip.x, clip.y, clip.z) / clip.w;
        Assert.Equal(ndc.x, got.x, 3);
        Assert.Equal(ndc.y, got.y, 3);
        if (!float.IsNaN(ndc.z)) Assert.Equal(ndc.z, got.z, 3);
    }

    [Fact]
    public void A_turned_camera_sees_along_its_forward_axis()
    {
        var c = Add("cam", 0);
        c.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, MathF.PI / 2);
        // The quarter turn about y carries forward from +z to +x. View space looks along -z, so a
        // point 5 ahead has view z -5.
        Vector3 ahead = System.Numerics.Vector3.Transform(c.transform.forward * 5, c.worldToCameraMatrix);
        Assert.Equal(new Vector3(0, 0, -5), ahead, new Vector3Comparer(1e-4f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values equal within the tolerance must share a hash, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
