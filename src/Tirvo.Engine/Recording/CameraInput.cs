// The camera input of the recorder package: from creation until disposal it has the recorded
// cameras drawn every frame, in increasing order of depth, into one render texture of the
// writer's size, reads the picture back and hands it to the writer with the clock's timestamp.
// The window backend draws cameras only in the frame, so each recorded camera gets a stand-in
// camera on a hidden object that copies its pose and settings late in every frame and draws into
// the texture; the picture is read back late in the next frame (one frame behind, stamped with
// the time it was posed). Headless runs draw nothing, so no frame reaches the writer. Frames
// that fall between the writer's grid points are not read back at all.
// Depends on Core (scene objects, lifecycle), Rendering (Camera, RenderTexture) and MP4Recorder.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Recording;

/// <summary>Feeds an <see cref="MP4Recorder"/> with what a list of cameras shows, one frame per drawn frame.</summary>
public sealed class CameraInput : IDisposable
{
    private readonly MP4Recorder _recorder;
    private readonly IClock _clock;
    private readonly Camera?[] _sources;
    private readonly Camera[] _standIns;
    private readonly SceneObject _root;
    private readonly RenderTexture _frame;
    private bool _posed;
    private long _posedAt;
    private long _lastSlot = long.MinValue;
    private bool _disposed;

    private CameraInput(MP4Recorder recorder, IClock clock, IReadOnlyList<Camera> cameras)
    {
        _recorder = recorder;
        _clock = clock;
        _frame = new RenderTexture(recorder.frameWidth, recorder.frameHeight) { name = "CameraInput frame" };
        _root = new SceneObject("CameraInput");
        // A recording goes on across scene changes until the input is disposed.
        SceneObject.SurviveSceneChange(_root);
        _sources = new Camera?[cameras.Count];
        _standIns = new Camera[cameras.Count];
        for (int i = 0; i < cameras.Count; i++)
        {
            _sources[i] = cameras[i];
            var o = new SceneObject("CameraInput camera " + i);
            o.transform.SetParent(_root.transform, false);
            _standIns[i] = o.AddComponent<Camera>(c => c.targetTexture = _frame);
        }
        _root.AddComponent<Driver>(d => d.Input = this);
        // Posed now, so the frame under way already records.
        Pose();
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

    /// <summary>Stops feeding the writer, after handing it the picture drawn last.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Collect();
        _disposed = true;
        for (int i = 0; i < _standIns.Length; i++)
            if (!_standIns[i].destroyed) _standIns[i].enabled = false;
        if (!_root.destroyed) SceneObject.Destroy(_root);
        _frame.Release();
    }

    private void LateFrame()
    {
        if (_disposed) return;
        Collect();
        Pose();
    }

    /// <summary>Hands the picture drawn since the last pose to the writer.</summary>
    private void Collect()
    {
        if (!_posed || !_frame.hasContent) return;
        _posed = false;
        long slot = (long)Math.Round(_posedAt * (_recorder.frameRate / 1e9));
        if (slot == _lastSlot) return;
        var buffer = _recorder.TryRentFrame();
        if (buffer == null) return;
        if (_frame.Host == null || !_frame.Host.ReadPixels(_frame, buffer))
        {
            _recorder.ReturnFrame(buffer);
            return;
        }
        _lastSlot = slot;
        _recorder.CommitRentedFrame(buffer, _posedAt);
        frameCount++;
    }

    /// <summary>Copies each recorded camera's pose and settings to its stand-in for the coming draw.</summary>
    private void Pose()
    {
        bool any = false;
        for (int i = 0; i < _sources.Length; i++)
        {
            var source = _sources[i];
            var standIn = _standIns[i];
            if (standIn.destroyed) continue;
            bool live = source is { destroyed: false };
            if (standIn.enabled != live) standIn.enabled = live;
            if (!live) continue;
            any = true;
            var t = source!.transform;
            standIn.transform.position = t.position;
            standIn.transform.rotation = t.rotation;
            standIn.depth = source.depth;
            standIn.clearFlags = source.clearFlags;
            standIn.backgroundColor = source.backgroundColor;
            standIn.rect = source.rect;
            standIn.fieldOfView = source.fieldOfView;
            standIn.nearClipPlane = source.nearClipPlane;
            standIn.farClipPlane = source.farClipPlane;
            standIn.orthographic = source.orthographic;
            standIn.orthographicSize = source.orthographicSize;
        }
        if (!any) return;
        _posed = true;
        _posedAt = _clock.timestamp;
    }

    /// <summary>Runs the input late in every frame, after the scene has moved its cameras.</summary>
    private sealed class Driver : ScriptComponent
    {
        public CameraInput? Input;

        protected internal override void LateUpdate() => Input?.LateFrame();

        protected internal override void OnDestroy() => Input?.Dispose();
    }
}
