// Video recording of cameras, with the microphone or the scene's own sound, into MP4 files. The
// component checks its settings, builds the default output path, opens the microphone stand-in
// through a per-frame routine, and drives the recorder package of the engine layer: one MP4
// writer, a camera input and at most one audio input per recording, all on one real-time clock.
// Finishing is asynchronous; its end comes back to the main thread, where the one-shot callback
// gets the path (or "" on failure). Failures log at info level and once at warning level, so
// they stay off the host. When the application quits, a recording under way is stopped and every
// file still being finished is waited for, so the files are complete before the process ends; their
// callbacks run right there. Scripts pass camera lists as Lua tables (SetCameras).
// Depends on Core, Rendering (Camera), Audio (sources, listener, microphone, settings), Recording
// (the MP4 package), Data (AppFolders) and the Lua binding (tables).
using System.Collections;
using System.Globalization;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Recording;
using Tirvo.Engine.Rendering;
using Tirvo.Scripting;

namespace Tirvo.Runtime.Capture;

/// <summary>Records what cameras show, with microphone or scene sound, into an MP4 file and reports the file's path to a one-shot callback.</summary>
public sealed class Recorder : ScriptComponent
{
    private const float FrameRate = 30f;
    private const int Bitrate = 5909760;
    private const float KeyframeInterval = 3f;
    private const int MicrophoneClipSeconds = 10;

    /// <summary>How long quitting waits for files still being finished.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(60);

    private readonly List<Finishing> _finishing = new();

    /// <summary>The cameras whose picture is recorded (Recording).</summary>
    public List<Camera>? cameras;

    /// <summary>Source of the scene's sound when <see cref="recordInternal"/> is on; a listener on the recorder's own object when none is set.</summary>
    public AudioListener? audioListener;

    public int videoWidth = 1280;

    public int videoHeight = 720;

    /// <summary>Record the microphone; takes precedence over <see cref="recordInternal"/>.</summary>
    public bool recordMicrophone;

    /// <summary>Record the scene's sound from <see cref="audioListener"/> when the microphone is not recorded.</summary>
    public bool recordInternal;

    private MP4Recorder? recorder;
    private CameraInput? cameraInput;
    private AudioInput? audioInput;
    private AudioSource? microphoneSource;

    /// <summary>Open the microphone when the component starts.</summary>
    public bool startMicrophone;

    private bool isRecording;
    private Action<string>? m_Callback;
    private string? path;

    /// <summary>Begins the microphone set-up routine.</summary>
    public void StartMicrophone() => StartRoutine(OpenMicrophone());

    /// <summary>Stops and removes the microphone source, then ends the default microphone device's recording.</summary>
    public void StopMicrophone()
    {
        if (microphoneSource != null)
        {
            microphoneSource.Stop();
            SceneObject.Destroy(microphoneSource);
            microphoneSource = null;
        }
        Microphone.End(null);
    }

    /// <summary>True when the microphone source exists and plays.</summary>
    public bool IsMicrophoneReady() => microphoneSource is { destroyed: false, isPlaying: true };

    /// <summary>Begins a recording; true when it runs.</summary>
    public bool StartRecording()
    {
        // One writer and one set of inputs: a second start would orphan the running file, so it is refused.
        if (isRecording)
        {
            Log.Info("StartRecording fail , a recording is already running");
            return false;
        }
        if (cameras == null || cameras.Count == 0)
        {
            Log.Info("StartRecording fail , cameras is invalid");
            return false;
        }
        if (videoWidth < 1 || videoHeight < 1)
        {
            Log.Info("StartRecording fail , video size is less than zero");
            return false;
        }
        if (videoWidth % 2 != 0 || videoHeight % 2 != 0)
        {
            Log.Info("StartRecording fail , video size is invalid");
            return false;
        }
        if (recordMicrophone && !IsMicrophoneReady())
        {
            Log.Warning("StartRecording Microphone is not Ready.");
            recordMicrophone = false;
        }

        int sampleRate = AudioSettings.outputSampleRate;
        int channelCount = (int)AudioSettings.speakerMode;
        path ??= DefaultPath();
        if (!LocalFiles.IsAllowed(path))
        {
            Log.Info("StartRecording fail , " + LocalFiles.Refusal(path));
            path = null;
            return false;
        }
        var clock = new RealtimeClock();

        recorder = MP4Recorder.Create(path, videoWidth, videoHeight, FrameRate, sampleRate, channelCount, Bitrate, KeyframeInterval);
        if (recorder == null)
        {
            Log.Info("StartRecording fail , MP4Recorder create fail");
            return false;
        }

        cameraInput?.Dispose();
        cameraInput = null;
        cameraInput = CameraInput.Create(recorder, clock, cameras);
        if (cameraInput == null)
        {
            // Nothing will ever feed this writer: stop its encoder instead of leaving it waiting.
            recorder.Abort();
            Log.Info("StartRecording fail , CameraInput create fail");
            return false;
        }

        audioInput?.Dispose();
        audioInput = null;
        if (recordMicrophone) audioInput = new AudioInput(recorder, clock, microphoneSource!, mute: true);
        else if (recordInternal && audioListener != null) audioInput = new AudioInput(recorder, clock, audioListener);

        // Muted while the scene's sound (or nothing) is recorded; heard by the tap while the microphone is recorded, where the input silences it.
        if (microphoneSource != null) microphoneSource.mute = audioInput == null || !recordMicrophone;

        isRecording = true;
        return true;
    }

    /// <summary>Ends the recording and finishes the file in the background; the callback set when it is finished gets the path.</summary>
    public void StopRecording()
    {
        if (!isRecording) return;
        path = null;
        isRecording = false;
        if (microphoneSource != null) microphoneSource.mute = true;
        audioInput?.Dispose();
        audioInput = null;
        cameraInput?.Dispose();
        cameraInput = null;
        var finishing = new Finishing(recorder!.FinishWriting());
        _finishing.Add(finishing);
        finishing.Task.ContinueWith(_ => MainThread.Post(() => Finished(finishing)), TaskScheduler.Default);
    }

    public void SetCamera(Camera camera) => cameras = new List<Camera> { camera };

    /// <summary>Records <paramref name="cameraList"/> itself (not a copy).</summary>
    public void SetCameras(List<Camera> cameraList) => cameras = cameraList;

    /// <summary>Records the cameras of a script's list (a table indexed from 1), in list order.</summary>
    /// <exception cref="InvalidCastException">An entry is not a camera.</exception>
    public void SetCameras(LuaTable cameraList)
    {
        ArgumentNullException.ThrowIfNull(cameraList);
        var list = new List<Camera>();
        for (int i = 1; cameraList.Get<object>(i) is { } entry; i++)
            list.Add(entry as Camera ?? throw new InvalidCastException($"Recorder.SetCameras: entry {i} of the list is a {entry.GetType().Name}, not a Camera."));
        cameras = list;
    }

    public void SetAudioListener(AudioListener listener) => audioListener = listener;

    public void SetVideoSize(int width, int height)
    {
        videoWidth = width;
        videoHeight = height;
    }

    public void SetRecordMicrophone(bool value) => recordMicrophone = value;

    public void SetRecordInternal(bool value) => recordInternal = value;

    /// <summary>The output path of the next recording, used unchanged (any full or relative path the caller chooses).</summary>
    public void SetSavePath(string savePath) => path = savePath;

    /// <summary>The one-shot callback: the finished file's path, or "" on failure.</summary>
    public void SetCallBack(Action<string> callback) => m_Callback = callback;

    protected override void Awake()
    {
        // The recorder template carries its own listener, so scene sound works without further set-up.
        audioListener ??= GetComponent<AudioListener>();
    }

    protected override void Start()
    {
        if (startMicrophone) StartMicrophone();
    }

    protected override void OnApplicationQuit()
    {
        StopRecording();
        // The process may end right after quitting: finish every file now, on this thread.
        foreach (var finishing in _finishing.ToArray())
        {
            try { finishing.Task.Wait(QuitWait); }
            catch (AggregateException) { }
            if (finishing.Task.IsCompleted) Finished(finishing);
            else Log.Info("Recorder: the recording " + (recorder?.path ?? "") + " was not finished in time at quit");
        }
    }

    protected override void OnDestroy()
    {
        // A recording under way is finished (without a callback), so its encoder stops and the file is usable.
        if (isRecording)
        {
            m_Callback = null;
            StopRecording();
        }
        if (recordMicrophone)
        {
            if (microphoneSource is { destroyed: false }) microphoneSource.Stop();
            Microphone.End(null);
        }
        path = null;
        m_Callback = null;
        cameras = null;
        audioListener = null;
        cameraInput = null;
        audioInput = null;
        microphoneSource = null;
        isRecording = false;
    }

    private IEnumerator OpenMicrophone()
    {
        var source = sceneObject.AddComponent<AudioSource>();
        microphoneSource = source;
        source.mute = true;
        source.loop = true;
        source.bypassEffects = false;
        source.bypassListenerEffects = false;
        if (recordMicrophone) source.clip = Microphone.Start(null, true, MicrophoneClipSeconds, AudioSettings.outputSampleRate);
        while (!(Microphone.GetPosition(null) > 0))
        {
            // A source removed meanwhile (StopMicrophone) ends the wait.
            if (source.destroyed) yield break;
            yield return null;
        }
        source.Play();
    }

    private void Finished(Finishing done)
    {
        // Quitting may have handled it already.
        if (!_finishing.Remove(done)) return;
        var finishing = done.Task;
        if (finishing.IsCompletedSuccessfully)
        {
            try
            {
                var p = finishing.Result;
                m_Callback?.Invoke(p);
                Log.Info("Saved recording to: " + p);
                m_Callback = null;
                return;
            }
            catch (Exception ex)
            {
                Log.Info("Recorder: " + Log.Describe(ex));
            }
        }
        else if (finishing.Exception?.InnerException is { } reason)
        {
            Log.Info("Recorder: " + reason.Message);
        }
        var callback = m_Callback;
        m_Callback = null;
        try
        {
            callback?.Invoke("");
        }
        finally
        {
            Log.Info("Saved recording fail");
        }
    }

    private static string DefaultPath()
    {
        // The engine's editor never hosts this runtime, so the editor's debug folder does not apply.
        var folder = AppFolders.temporaryCachePath + "/Video";
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        return folder + "/recording_" + DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".mp4";
    }

    /// <summary>A file being finished, handled once: by the main-thread queue or at quit.</summary>
    private sealed record Finishing(Task<string> Task);
}
