// The AR component: switches the AR scenario on and off, loads the AR camera object template
// "Prefab/EZXRCamera", asks the host's AR SDK for a camera frame late in every frame while AR is on
// ("EZ", "ArUpdateOnGLThread" over the host bridge) and takes the host's frame answers
// (OnArUpdateOnGLThread, called by object name and method name), which go to the frame interface
// and then, unchanged, to updateCallback. Depends on the host bridge (Platform), packaged object
// templates (SceneFile) and InsightARInterface.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;

namespace Tirvo.Runtime.Ar;

/// <summary>Runs the AR scenario: frame requests to the host, frame answers to the background and to scripts.</summary>
public sealed class InsightARManager : ScriptComponent
{
    public const string TAG = "InsightARManager";

    /// <summary>The packaged AR camera object template.</summary>
    public const string ARCameraTemplate = "Prefab/EZXRCamera";

    /// <summary>The packaged recorder object template.</summary>
    public const string RecorderTemplate = "Prefab/Kestrum";

    /// <summary>The data of every frame request: the 24 characters the host's AR SDK expects.</summary>
    public const string FrameRequestData = "{\"autoCreateTexture\": 1}";

    private Camera? m_ARCamera;
    private InsightARInterface? m_ARInterface;
    private bool m_EnableAR;

    /// <summary>Receives the raw text of every frame answer while AR is on; null means none.</summary>
    public Action<string>? updateCallback;

    private InsightARCamera? arCamera;

    /// <summary>The component, set when it is created and never cleared.</summary>
    public static InsightARManager? Instance { get; private set; }

    /// <summary>Forgets the manager of the previous world.</summary>
    internal static void Forget() => Instance = null;

    /// <summary>Starts the AR scenario when <paramref name="scenarioType"/> is exactly "AR"; any call first ends the current one.</summary>
    public void SetScenarioType(string scenarioType)
    {
        ResetScenario();
        if (!string.Equals(scenarioType, "AR", StringComparison.Ordinal))
        {
            Log.Error("InsightARManager: Invalid Param!");
            return;
        }
        m_EnableAR = true;
        var instance = SceneFile.Instantiate(ARCameraTemplate)
                       ?? throw new InvalidOperationException($"InsightARManager: the object template '{ARCameraTemplate}' is not among the packaged resources.");
        SceneObject.SurviveSceneChange(instance);
        arCamera = instance.GetComponent<InsightARCamera>();
        SetUpCamera(arCamera ?? throw new InvalidOperationException($"InsightARManager: the root object '{instance.name}' of '{ARCameraTemplate}' has no InsightARCamera."));
    }

    /// <summary>Ends the current scenario: releases the background (pass, cameras, render texture), destroys the AR camera component, AR off.</summary>
    public void ResetScenario()
    {
        // The background cameras go with the scenario: left behind, the on-screen one would paint black over the regular scene.
        m_ARInterface?.EndScenario();
        if (m_ARCamera != null && !m_ARCamera.destroyed) SceneObject.Destroy(m_ARCamera);
        m_ARCamera = null;
        m_EnableAR = false;
        m_ARInterface = null;
    }

    /// <summary>Instantiates the recorder object template; it is not kept or configured here.</summary>
    public void SetRecorder()
    {
        if (SceneFile.Instantiate(RecorderTemplate) == null)
            throw new InvalidOperationException($"InsightARManager: the object template '{RecorderTemplate}' is not among the packaged resources.");
    }

    /// <summary>Host entry: one AR frame answer as JSON; ignored while AR is off.</summary>
    public void OnArUpdateOnGLThread(string data)
    {
        if (!m_EnableAR) return;
        m_ARInterface?.Update(data);
        updateCallback?.Invoke(data);
    }

    private void SetUpCamera(InsightARCamera camera)
    {
        // Checked before the interface exists: a background without a camera would fail in every later frame.
        m_ARCamera = camera.ARCamera
                     ?? throw new InvalidOperationException($"InsightARManager: the AR camera object '{camera.sceneObject.name}' has no camera.");
        m_ARInterface ??= new InsightARInterface();
        m_ARInterface.SetupCamera(m_ARCamera);
    }

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SurviveSceneChange(sceneObject);
    }

    protected override void LateUpdate()
    {
        if (!m_EnableAR) return;
        Platform.Invoke("EZ", "ArUpdateOnGLThread", FrameRequestData);
        m_ARInterface?.LateUpdate();
    }

    protected override void OnDestroy()
    {
        ResetScenario();
        // A destroyed manager holds no script callback, so the script environment can be disposed.
        updateCallback = null;
    }
}
