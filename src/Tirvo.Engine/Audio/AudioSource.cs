// A component that plays an audio clip through the engine's mixer. Its state lives in a voice
// that the mixer reads on the audio thread; this class only writes parameters and start
// requests, and reads back the position and whether a one-shot clip has ended. Playback is
// not positional: every source is heard at its volume on both channels. A disabled or
// destroyed source stops. Depends on Core (ScriptComponent) and the mixer.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Audio;

/// <summary>Plays an <see cref="AudioClip"/> through the engine's audio output.</summary>
public sealed class AudioSource : ScriptComponent
{
    private readonly AudioVoice _voice = new();
    private readonly object _tapLock = new();
    private bool _registered;

    /// <summary>The clip to play; changing it stops playback.</summary>
    public AudioClip? clip
    {
        get => _voice.Clip;
        set
        {
            if (_voice.Clip == value) return;
            Stop();
            _voice.Clip = value;
        }
    }

    /// <summary>Gain from 0 to 1.</summary>
    public float volume
    {
        get => _voice.Volume;
        set => _voice.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 1 is the clip's own speed (and pitch); 0 holds the position.</summary>
    public float pitch
    {
        get => _voice.Pitch;
        set => _voice.Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool loop
    {
        get => _voice.Loop;
        set => _voice.Loop = value;
    }

    /// <summary>A muted source keeps playing (and its taps run) but contributes silence.</summary>
    public bool mute
    {
        get => _voice.Mute;
        set => _voice.Mute = value;
    }

    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Kept for callers that set it; the mixer has no effects to bypass.</summary>
    public bool bypassEffects { get; set; }

    /// <summary>Kept for callers that set it; the mixer has no listener effects to bypass.</summary>
    public bool bypassListenerEffects { get; set; }

    /// <summary>True from Play until Stop, or until a clip that does not loop has played out.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_voice.Playing) return false;
            if (_voice.FinishedGeneration == _voice.StartGeneration)
            {
                _voice.Playing = false;
                return false;
            }
            return !_voice.Paused;
        }
    }

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get
        {
            var c = _voice.Clip;
            return c == null ? 0f : timeSamples / (float)c.frequency;
        }
        set
        {
            var c = _voice.Clip;
            if (c == null) return;
            timeSamples = (int)Math.Clamp(value * (double)c.frequency, 0, c.samples);
        }
    }

    /// <summary>Play position in clip frames.</summary>
    public int timeSamples
    {
        get
        {
            var c = _voice.Clip;
            if (c == null) return 0;
            double frames = _voice.AppliedGeneration == _voice.StartGeneration ? _voice.Position : _voice.StartFrame;
            return (int)Math.Min(frames, c.samples);
        }
        set
        {
            var c = _voice.Clip;
            if (c == null) return;
            // Reading isPlaying first settles a one-shot clip that has ended, so the seek does not start it again.
            _ = isPlaying;
            _voice.StartFrame = Math.Clamp(value, 0, c.samples);
            _voice.StartGeneration++;
        }
    }

    /// <summary>Each block this source produces (48 kHz stereo, volume applied), on the audio thread, before it is mixed in; silencing the block keeps it from being heard.</summary>
    public event AudioSampleTap samplesProduced
    {
        add { lock (_tapLock) _voice.Tap += value; }
        remove { lock (_tapLock) _voice.Tap -= value; }
    }

    /// <summary>Plays the clip from its start; without a clip nothing happens.</summary>
    public void Play()
    {
        if (destroyed || _voice.Clip == null) return;
        _voice.Paused = false;
        _voice.StartFrame = 0;
        _voice.StartGeneration++;
        _voice.Playing = true;
        if (!_registered)
        {
            _registered = true;
            AudioMixer.Shared.Register(_voice);
        }
        AudioMixer.Shared.EnsureRunning();
    }

    public void Stop()
    {
        _voice.Playing = false;
        _voice.Paused = false;
        _voice.StartFrame = 0;
        _voice.StartGeneration++;
        if (!_registered) return;
        _registered = false;
        AudioMixer.Shared.Unregister(_voice);
    }

    public void Pause() => _voice.Paused = _voice.Playing;

    public void UnPause() => _voice.Paused = false;

    protected internal override void OnEnable()
    {
        if (playOnAwake && _voice.Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
