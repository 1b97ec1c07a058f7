namespace Tirvo.Engine.Core;

/// <summary>The engine-to-component calls, so one guarded dispatcher serves them all without closures.</summary>
internal enum LifecycleStep
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    PauseTrue,
    PauseFalse,
    FocusTrue,
    FocusFalse,
    Quit,
}
