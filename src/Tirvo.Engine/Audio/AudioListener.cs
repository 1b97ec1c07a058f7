// The ear of the scene: while a listener is enabled, each mixed block of the engine's output
// reaches its taps on the audio thread (that is how a recorder takes the scene's sound). The
// master volume and pause are the world's mixer's. Depends on Core and the mixer.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Audio;

/// <summary>Receives the engine's mixed audio output.</summary>
public sealed class AudioListener : ScriptComponent
{
    private readonly object _tapLock = new();
    private volatile AudioSampleTap? _tap;

    /// <summary>Master gain of the output, 0 to 1.</summary>
    public static float volume
    {
        get => World.Current is { } w ? AudioMixer.Of(w).volume : 1f;
        set => AudioMixer.Shared.volume = value;
    }

    /// <summary>While true the output is silent.</summary>
    public static bool pause
    {
        get => World.Current is { } w && AudioMixer.Of(w).pause;
        set => AudioMixer.Shared.pause = value;
    }

    internal AudioSampleTap? Tap => _tap;

    /// <summary>Each mixed block of the output (48 kHz stereo), on the audio thread, while this listener is enabled.</summary>
    public event AudioSampleTap samplesMixed
    {
        add { lock (_tapLock) _tap += value; }
        remove { lock (_tapLock) _tap -= value; }
    }

    protected internal override void OnEnable()
    {
        AudioMixer.Shared.Register(this);
        AudioMixer.Shared.EnsureRunning();
    }

    protected internal override void OnDisable() => AudioMixer.Shared.Unregister(this);

    protected internal override void OnDestroy() => AudioMixer.Shared.Unregister(this);
}
