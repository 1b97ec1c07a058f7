using Tirvo.Engine.Core;

namespace Tirvo.Tests.Engine;

/// <summary>A script component that writes each lifecycle call into a journal and can run a hook or throw in any of them.</summary>
public class Probe : ScriptComponent
{
    public string Tag = "p";
    public List<string> Journal = new();
    public string? ThrowIn;
    public Action<Probe, string>? Hook;

    /// <summary>The value of <see cref="Tag"/> when Awake ran, to show that configuration came first.</summary>
    public string? TagSeenInAwake;

    protected internal override void Awake()
    {
        TagSeenInAwake = Tag;
        Record("Awake");
    }

    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void Update() => Record("Update");
    protected internal override void FixedUpdate() => Record("FixedUpdate");
    protected internal override void LateUpdate() => Record("LateUpdate");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
    protected internal override void OnApplicationPause(bool pause) => Record("Pause:" + pause);
    protected internal override void OnApplicationFocus(bool focus) => Record("Focus:" + focus);
    protected internal override void OnApplicationQuit() => Record("Quit");

    public void Note(string what) => Journal.Add($"{Tag}.{what}");

    private void Record(string step)
    {
        Journal.Add($"{Tag}.{step}");
        Hook?.Invoke(this, step);
        if (ThrowIn == step) throw new InvalidOperationException($"{Tag} fails in {step}");
    }
}
