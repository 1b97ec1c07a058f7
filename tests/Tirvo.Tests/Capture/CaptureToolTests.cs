// Screenshots without a display: the failures a capture reports (no camera, nothing drawn), the
// camera's own target afterwards, and the quarter turn of the portrait shot.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Capture;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Capture;

public sealed class CaptureToolTests : IDisposable
{
    private readonly TempFolder _cache = new();
    private readonly World _world = new(new HeadlessBackend(1280, 720));

    public CaptureToolTests() => AppFolders.temporaryCachePath = _cache.Path;

    public void Dispose()
    {
        _world.Dispose();
        _cache.Dispose();
    }

    private static Func<string> Shot(CaptureTool tool, bool rotated) => rotated ? tool.Capture : tool.CaptureNoRotation;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_camera_on_its_object_a_capture_fails_with_a_null_object_error(bool rotated)
    {
        var tool = new SceneObject("NoCamera").AddComponent<CaptureTool>();

        Assert.Throws<NullReferenceException>(Shot(tool, rotated));
        Assert.Empty(Directory.GetFiles(_cache.Path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_a_capture_fails_writes_nothing_and_gives_the_camera_its_target_back(bool rotated)
    {
        var o = new SceneObject("Shooter");
        var own = new RenderTexture(8, 8);
        var camera = o.AddComponent<Camera>(c => c.targetTexture = own);
        var tool = o.AddComponent<CaptureTool>();

        var error = Assert.Throws<InvalidOperationException>(Shot(tool, rotated));

        Assert.Contains("drew nothing", error.Message);
        Assert.Same(own, camera.targetTexture);
        Assert.Empty(Directory.GetFiles(_cache.Path));
    }

    [Fact]
    public void The_quarter_turn_puts_the_top_edge_on_the_left_and_the_right_edge_on_top()
    {
        // 3 wide, 2 high, bottom row first: 0 1 2 / 3 4 5 (3 4 5 is the top row).
        var source = Enumerable.Range(0, 6).Select(i => new Color32((byte)i, 0, 0, 255)).ToArray();

        var turned = CaptureTool.RotateQuarterTurn(source, 3, 2);

        // 2 wide, 3 high, bottom row first: the top row 3 4 5 runs up the left column, the right column 2 5 is the top row.
        Assert.Equal(new byte[] { 3, 0, 4, 1, 5, 2 }, turned.Select(p => p.r).ToArray());
    }
}
