// The camera input of the recorder package: from creation until disposal the window draws the
// recorded cameras every frame into one render texture of the writer's size, right after it drew
// them to the screen and by the same code (CameraPass), so the video shows what the screen shows
// of those cameras: their clear flags, culling masks, command buffers (an AR camera image) and
// viewports. Each drawn picture is read back at once and handed to the writer with the clock's
// timestamp; pictures that fall on a grid point of the writer already filled are not read back.
// Headless runs draw nothing, so no frame reaches the writer. Depends on Core (World), Rendering
// (Camera, RenderTexture, CameraPass) and MP4Recorder.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Recording;

/// <summary>Feeds an <see cref="MP4Recorder"/> with what a list of cameras shows, one frame per drawn frame.</summary>
public sealed class CameraInput : IDisposable
{
    private readonly MP4Recorder _recorder;
    private readonly IClock _clock;
    private readonly RenderTexture _frame;
    private readonly CameraPass _pass;
    private long _lastSlot = long.MinValue;
    private bool _disposed;

    private CameraInput(MP4Recorder recorder, IClock clock, IReadOnlyList<Camera> cameras)
    {
        _recorder = recorder;
        _clock = clock;
        _frame = new RenderTexture(recorder.frameWidth, recorder.frameHeight) { name = "CameraInput frame" };
        _pass = new CameraPass(cameras, _frame);
        _pass.drawn += Collect;
    }

    /// <summary>Starts feeding <paramref name="recorder"/> with <paramref name="cameras"/>; null when no world is running or the list holds no camera.</summary>
    public static CameraInput? Create(MP4Recorder recorder, IClock clock, IReadOnlyList<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(cameras);
        if (World.Current == null) return null;
        bool any = false;
        for (int i = 0; i < cameras.Count && !any; i++) any = cameras[i] is { destroyed: false };
        return any ? new CameraInput(recorder, clock, cameras) : null;
    }

    /// <summary>Frames handed to the writer so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>Stops feeding the writer and frees the frame texture.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pass.drawn -= Collect;
        _pass.Dispose();
        _frame.Release();
    }

    /// <summary>Hands the picture just drawn to the writer.</summary>
    private void Collect()
    {
        if (_disposed) return;
        long timestamp = _clock.timestamp;
        long slot = (long)Math.Round(timestamp * (_recorder.frameRate / 1e9));
        if (slot == _lastSlot) return;
        var buffer = _recorder.TryRentFrame();
        if (buffer == null) return;
        if (_frame.Host == null || !_frame.Host.ReadPixels(_frame, buffer))
        {
            _recorder.ReturnFrame(buffer);
            return;
        }
        _lastSlot = slot;
        _recorder.CommitRentedFrame(buffer, timestamp);
        frameCount++;
    }
}
