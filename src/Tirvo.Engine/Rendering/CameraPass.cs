// A standing request to draw a list of cameras into one render texture every frame, right after the
// window has drawn them to the screen and by the same code: clear flags, culling masks, command
// buffers and viewports all apply, only the target differs. Each camera's viewport rect is taken
// of the pass's texture, and a camera with a target texture of its own draws into the pass's
// texture instead. Cameras that the screen skips (disabled, destroyed, on inactive objects) are
// skipped here too; the others draw in increasing order of depth, list order among equals. The
// texture is cleared to opaque black before the first camera, as the screen is. Headless runs
// draw nothing, so `drawn` never fires. Main thread only.
namespace Tirvo.Engine.Rendering;

/// <summary>Draws <see cref="cameras"/> into <see cref="target"/> each frame after the screen, the way the screen shows them.</summary>
public sealed class CameraPass : IDisposable
{
    private static readonly List<CameraPass> s_active = new();
    private static CameraPass[] s_snapshot = [];

    /// <summary>Starts drawing <paramref name="cameras"/> (kept, not copied) into <paramref name="target"/> from the next drawn frame on.</summary>
    public CameraPass(IReadOnlyList<Camera> cameras, RenderTexture target)
    {
        this.cameras = cameras ?? throw new ArgumentNullException(nameof(cameras));
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        s_active.Add(this);
        s_snapshot = s_active.ToArray();
    }

    public IReadOnlyList<Camera> cameras { get; }

    public RenderTexture target { get; }

    /// <summary>Raised on the main thread after each frame's draw into the target, while its pixels can be read.</summary>
    public event Action? drawn;

    /// <summary>Frames drawn into the target so far.</summary>
    public int frameCount { get; private set; }

    public bool isDisposed { get; private set; }

    /// <summary>The passes the window draws this frame, in the order they were made.</summary>
    internal static CameraPass[] Active => s_snapshot;

    /// <summary>Stops drawing; the target stays with its last picture.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        s_active.Remove(this);
        s_snapshot = s_active.ToArray();
    }

    /// <summary>Fills <paramref name="result"/> with the cameras the screen would draw, in draw order.</summary>
    internal static void InDrawOrder(IReadOnlyList<Camera> cameras, List<Camera> result)
    {
        result.Clear();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { destroyed: false, enabled: true } c && !c.sceneObject.destroyed && c.sceneObject.activeInHierarchy && !result.Contains(c))
                result.Add(c);
        Camera.SortByDepth(result);
    }

    /// <summary>Called by the backend after it drew the target.</summary>
    internal void Drawn()
    {
        frameCount++;
        drawn?.Invoke();
    }
}
