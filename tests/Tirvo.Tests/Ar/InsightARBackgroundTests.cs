// The camera background on its own: configuration on the first image, the external texture wrapper
// and its re-pointing, the crop and orientation properties for portrait and landscape displays, and
// the reset. The display size and orientation are set per case; nothing is drawn (headless).
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Ar;

namespace Tirvo.Tests.Ar;

/// <summary>
/// Drives one InsightARBackground directly, without a manager or host: SetCameras creates the two
/// background cameras, UpdateARBackground is fed hand-made frames, and the results are read from
/// the command buffers and material properties. Display size and orientation are process-wide, so
/// they are set before an update and put back in Dispose.
/// </summary>
[Collection("Serial")]
public sealed class InsightARBackgroundTests : IDisposable
{
    /// <summary>
    /// The texture target picks the shader and the crop method: this value gives VideoPlaneOES with
    /// corner coordinates, the next VideoPlaneNoLight with two scales.
    /// </summary>
    private const int Oes = 36197;
    private const int Tex2D = 3553;
    /// <summary>
    /// The pass has to be attached at both events, so the tests look at each of them.
    /// </summary>
    private static readonly CameraEvent[] Events = [CameraEvent.BeforeForwardOpaque, CameraEvent.BeforeGBuffer];

    private readonly World _world = new(new HeadlessBackend(1280, 720));
    private readonly Camera _arCamera;
    private readonly InsightARBackground _background = new();

    /// <summary>
    /// The world is made by its field initialiser, before this body creates the first object in it.
    /// </summary>
    public InsightARBackgroundTests()
    {
        _arCamera = new SceneObject("AR Camera").AddComponent<Camera>(c => c.depth = 3);
        _background.SetCameras(_arCamera);
    }

    public void Dispose()
    {
        _world.Dispose();
        // Null takes the override away, after which the window's shape decides the orientation
        // again.
        Display.SetOrientation(null);
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The texture handle defaults to a nonzero value because 0 means that the frame has no image.
    /// </summary>
    private static InsightARResult Frame(int width, int height, int target, long texture = 7) =>
        new() { state = 7, width = width, height = height, textureTarget = target, textureY = texture };

    private static Camera Named(string name) => SceneObject.Find(name)!.GetComponent<Camera>()!;

    /// <summary>
    /// Looks only at the first command of the first buffer at one event, and gives null when no
    /// pass is attached.
    /// </summary>
    private static Material? PassMaterial(Camera camera)
    {
        var buffers = camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque);
        return buffers.Length == 0 ? null : buffers[0].Commands[0].Material;
    }

    /// <summary>
    /// Size and orientation must be set before the update, which works out the crop from them. When
    /// the frame has no image the result is null despite the non-null return type, so such a caller
    /// must ignore it.
    /// </summary>
    private Material Pass(InsightARResult frame, int screenW, int screenH, ScreenOrientation orientation)
    {
        Screen.SetSize(screenW, screenH);
        Display.SetOrientation(orientation);
        _background.UpdateARBackground(frame, InsightARState.Uninitialized);
        return PassMaterial(Named(InsightARBackground.ARBackgroundCameraFeature))!;
    }

    /// <summary>
    /// Each vector holds two corners, left in x and y, right in z and w. The array therefore runs
    /// top left, top right, bottom left, bottom right, the order of the expected values.
    /// </summary>
    private static float[] Corners(Material m)
    {
        Vector4 top = m.GetVector("_UvTopLeftRight"), bottom = m.GetVector("_UvBottomLeftRight");
        return [top.x, top.y, top.z, top.w, bottom.x, bottom.y, bottom.z, bottom.w];
    }

    /// <summary>
    /// First row: 640/480 = 1.333 against 1920/1080 = 1.778 gives 0.75, and a range of 0.75 centred
    /// on 0.5 runs from 0.125 to 0.875. In the second row both aspects are 1.778, so the full range
    /// stays. In portrait u changes down the screen and v across it; in landscape left it is the
    /// other way round.
    /// </summary>
    public static TheoryData<int, int, int, int, ScreenOrientation, float[]> OesCorners => new()
    {
        { 640, 480, 1080, 1920, ScreenOrientation.Portrait, [0.875f, 1, 0.875f, 0, 0.125f, 1, 0.125f, 0] },
        { 1280, 720, 1920, 1080, ScreenOrientation.LandscapeLeft, [0, 1, 1, 1, 0, 0, 1, 0] },
        // Camera wider than the landscape screen: the sides of the image are cropped (B = 0.75).
        { 1280, 540, 1920, 1080, ScreenOrientation.LandscapeLeft, [0.125f, 1, 0.875f, 1, 0.125f, 0, 0.875f, 0] },
        // The other two orientations keep the table a fresh background starts with.
        { 640, 480, 1080, 1920, ScreenOrientation.PortraitUpsideDown, [0, 1, 0, 0, 1, 1, 1, 0] },
        { 640, 480, 1920, 1080, ScreenOrientation.LandscapeRight, [0, 1, 0, 0, 1, 1, 1, 0] },
        // Height 0: the aspect is infinite, so B = 1 / infinity = 0 in portrait's comparison.
        { 640, 0, 1080, 1920, ScreenOrientation.Portrait, [1, 0.5f, 1, 0.5f, 0, 0.5f, 0, 0.5f] },
        // 0 / 0 is not a number: A = B = 1.
        { 0, 0, 1920, 1080, ScreenOrientation.LandscapeLeft, [0, 1, 1, 1, 0, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(OesCorners))]
    public void External_target_crops_by_the_four_corner_coordinates(int w, int h, int sw, int sh, ScreenOrientation o, float[] expected)
    {
        var m = Pass(Frame(w, h, Oes), sw, sh, o);
        Assert.Equal("VideoPlaneOES", m.shader);
        var corners = Corners(m);
        for (int i = 0; i < 8; i++) Assert.Equal(expected[i], corners[i], 1e-6f);
        // The scale properties belong to the other target, so they must not be set on this
        // material.
        Assert.False(m.HasProperty("_texCoordScaleX"));
    }

    /// <summary>
    /// In landscape left the x scale is negative. 1280/540 = 2.370 against 1920/1080 = 1.778 gives
    /// the 0.75 of the third row. Upside-down portrait and landscape right keep both scales at 1,
    /// and the last row shows that 0/0 does so too. The flag is 1 for both portrait orientations,
    /// whatever the crop.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 1080, 1920, ScreenOrientation.Portrait, 0.75f, 1f, 1)]
    [InlineData(1280, 720, 1920, 1080, ScreenOrientation.LandscapeLeft, -1f, 1f, 0)]
    [InlineData(1280, 540, 1920, 1080, ScreenOrientation.LandscapeLeft, -0.75f, 1f, 0)]
    [InlineData(640, 480, 1080, 1920, ScreenOrientation.PortraitUpsideDown, 1f, 1f, 1)]
    [InlineData(640, 480, 1920, 1080, ScreenOrientation.LandscapeRight, 1f, 1f, 0)]
    [InlineData(0, 0, 1080, 1920, ScreenOrientation.Portrait, 1f, 1f, 1)]
    public void Texture_2D_target_sets_the_two_scales_and_the_portrait_flag(int w, int h, int sw, int sh, ScreenOrientation o, float x, float y, int portrait)
    {
        var m = Pass(Frame(w, h, Tex2D), sw, sh, o);
        Assert.Equal("VideoPlaneNoLight", m.shader);
        Assert.Equal(x, m.GetFloat("_texCoordScaleX"), 1e-6f);
        Assert.Equal(y, m.GetFloat("_texCoordScaleY"), 1e-6f);
        Assert.Equal(portrait, m.GetInt("_isPortrait"));
        Assert.False(m.HasProperty("_UvTopLeftRight"));
    }

    [Fact]
    public void Without_a_display_orientation_set_a_tall_window_counts_as_portrait()
    {
        // Calls the update directly because the Pass helper would set an orientation.
        Screen.SetSize(1080, 1920);
        _background.UpdateARBackground(Frame(640, 480, Tex2D), InsightARState.Tracking);
        var m = PassMaterial(Named(InsightARBackground.ARBackgroundCameraFeature))!;
        Assert.Equal(1, m.GetInt("_isPortrait"));
        Assert.Equal(0.75f, m.GetFloat("_texCoordScaleX"), 1e-6f);
    }

    [Fact]
    public void Another_target_draws_the_texture_without_crop_properties()
    {
        // 1234 is neither of the two known targets: the image is still drawn, with the plain
        // shader and no crop.
        var m = Pass(Frame(640, 480, 1234), 1920, 1080, ScreenOrientation.LandscapeLeft);
        Assert.Equal("VideoPlaneNoLight", m.shader);
        Assert.IsType<ExternalTexture>(m.GetTexture("_TextureRGBA"));
        Assert.False(m.HasProperty("_texCoordScaleX"));
        Assert.False(m.HasProperty("_UvTopLeftRight"));
    }

    [Fact]
    public void A_frame_without_an_image_configures_nothing()
    {
        // The helper returns null here, so its result is dropped. The cameras themselves exist,
        // since SetCameras made them; they just carry no buffer.
        Pass(Frame(640, 480, Tex2D, texture: 0), 1920, 1080, ScreenOrientation.LandscapeLeft);
        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
            Assert.Equal(0, Named(name).commandBufferCount);
    }

    [Fact]
    public void The_first_image_attaches_one_pass_to_both_cameras_at_both_events()
    {
        var m = Pass(Frame(640, 480, Tex2D), 1920, 1080, ScreenOrientation.LandscapeLeft);
        var screenBuffers = Named(InsightARBackground.ARBackgroundCameraFeature).GetCommandBuffers(CameraEvent.BeforeForwardOpaque);
        var buffer = Assert.Single(screenBuffers);
        // All four slots, two cameras by two events, must hold the same buffer instance, so one
        // material change reaches each of them.
        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
            foreach (var evt in Events)
                Assert.Same(buffer, Assert.Single(Named(name).GetCommandBuffers(evt)));
        var blit = Assert.Single(buffer.Commands);
        // The blit has no source of its own; the picture comes from the texture set on the
        // material.
        Assert.Null(blit.Source);
        Assert.Same(m, blit.Material);
        Assert.Equal(0, _arCamera.commandBufferCount);
    }

    [Fact]
    public void The_wrapper_is_made_anew_only_when_the_handle_changes()
    {
        var m = Pass(Frame(640, 480, Tex2D, texture: 11), 1920, 1080, ScreenOrientation.LandscapeLeft);
        var first = Assert.IsType<ExternalTexture>(m.GetTexture("_TextureRGBA"));
        // The wrapper's nominal size is the display's, not the camera image's.
        Assert.Equal((1920, 1080, 11L), (first.width, first.height, first.nativeTexture));
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (first.filterMode, first.wrapMode));

        _background.UpdateARBackground(Frame(640, 480, Tex2D, texture: 11), InsightARState.Tracking);
        Assert.Same(first, m.GetTexture("_TextureRGBA"));

        // A negative handle still counts as an image; only 0 stands for none. The material stays
        // the same object, so the new wrapper can be read through the old reference.
        _background.UpdateARBackground(Frame(640, 480, Tex2D, texture: -1), InsightARState.Tracking);
        var second = Assert.IsType<ExternalTexture>(m.GetTexture("_TextureRGBA"));
        Assert.NotSame(first, second);
        Assert.Equal(-1L, second.nativeTexture);
    }

    [Fact]
    public void A_target_change_replaces_the_pass_instead_of_adding_a_second()
    {
        // Attaches a first pass with the other shader. Finding a single buffer in each slot below
        // then shows that this one was removed.
        Pass(Frame(640, 480, Tex2D), 1920, 1080, ScreenOrientation.LandscapeLeft);
        var m = Pass(Frame(640, 480, Oes), 1920, 1080, ScreenOrientation.LandscapeLeft);
        Assert.Equal("VideoPlaneOES", m.shader);
        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
            foreach (var evt in Events)
                Assert.Same(m, Assert.Single(Named(name).GetCommandBuffers(evt)).Commands[0].Material);
    }

    [Fact]
    public void Reset_detaches_the_pass_from_both_cameras_and_destroys_the_wrapper()
    {
        var m = Pass(Frame(640, 480, Tex2D), 1920, 1080, ScreenOrientation.LandscapeLeft);
        var wrapper = (ExternalTexture)m.GetTexture("_TextureRGBA")!;
        // Fetched before the reset, because afterwards no camera lists the buffer any more.
        var buffer = Named(InsightARBackground.ARBackgroundCameraFeature).GetCommandBuffers(CameraEvent.BeforeForwardOpaque)[0];
        _background.ResetConfigARCamera();

        foreach (var name in new[] { InsightARBackground.ARBackgroundCameraFeature, InsightARBackground.BackgroundRTCamera })
            Assert.Equal(0, Named(name).commandBufferCount);
        Assert.True(buffer.disposed);
        Assert.True(wrapper.destroyed);

        // The next image configures again.
        _background.UpdateARBackground(Frame(640, 480, Tex2D), InsightARState.Tracking);
        // One buffer at two events counts as 2; a higher number would mean that something was left
        // over from before the reset.
        Assert.Equal(2, Named(InsightARBackground.BackgroundRTCamera).commandBufferCount);
    }

    [Fact]
    public void Reset_skips_a_background_camera_destroyed_by_other_code()
    {
        Pass(Frame(640, 480, Tex2D), 1920, 1080, ScreenOrientation.LandscapeLeft);
        var rtObject = SceneObject.Find(InsightARBackground.BackgroundRTCamera)!;
        // Only the camera component goes, at once, while its object stays. The reset must pass
        // over it and still clear the on-screen camera.
        SceneObject.DestroyImmediate(rtObject.GetComponent<Camera>());
        _background.ResetConfigARCamera();
        Assert.Equal(0, Named(InsightARBackground.ARBackgroundCameraFeature).commandBufferCount);
    }
}
