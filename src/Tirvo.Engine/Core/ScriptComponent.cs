// The base of components with behaviour. The engine calls the lifecycle steps in this order:
// Awake (once, when the object is first active), OnEnable, Start (before the first frame step),
// Update every frame, FixedUpdate per fixed step, LateUpdate after all updates, OnDisable,
// OnDestroy; and the application notifications. Every call is guarded by the engine: an
// exception becomes one exception entry in the log and the frame goes on.
using System.Collections;

namespace Tirvo.Engine.Core;

/// <summary>A component whose behaviour runs in the engine's lifecycle steps and routines.</summary>
public abstract class ScriptComponent : Component
{
    private bool _enabled = true;

    /// <summary>Enabled components get frame steps; toggling calls OnEnable/OnDisable while the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!destroyed && Awoken && sceneObject.activeInHierarchy)
                sceneObject.World.SetEnabledState(this, value);
        }
    }

    /// <summary>True while enabled on an active object.</summary>
    public bool isActiveAndEnabled => !destroyed && _enabled && sceneObject.activeInHierarchy;

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    /// <summary>True while the component waits in the world's list for its Start.</summary>
    internal bool StartQueued { get; set; }

    internal int SlotIndex { get; set; } = -1;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => sceneObject.World.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => sceneObject.World.StopRoutines(this);
}
