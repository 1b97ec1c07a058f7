// The legacy animation component (named apart from the animator and its namespace): a set of clips by name, of which one plays at a time on the
// object's tree. Each frame the playing state advances by its speed and the clip is sampled at its
// wrapped time: Loop repeats, PingPong runs back and forth, Once stops at the end (showing the last
// frame) and ClampForever keeps playing the last frame. CrossFade switches at once: clips are not
// blended here.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Animation;

/// <summary>Plays animation clips on its object and the objects below it.</summary>
public sealed class LegacyAnimation : ScriptComponent
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private AnimationState? _playing;

    /// <summary>The clip Play() without a name plays.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    /// <summary>The default wrap mode for states that have none of their own.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public bool isPlaying => _playing is { enabled: true };

    public int GetClipCount() => _states.Count;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="newName"/>, replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        if (_playing?.name == newName) _playing = null;
        _states[newName] = new AnimationState(newName, clip);
        this.clip ??= clip;
    }

    public void RemoveClip(string name)
    {
        if (_states.Remove(name, out var s) && _playing == s) _playing = null;
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? GetState(string name) => _states.GetValueOrDefault(name);

    public bool IsPlaying(string name) => _playing is { enabled: true } p && p.name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        foreach (var s in _states.Values)
            if (s.clip == clip) return Play(s.name);
        AddClip(clip, string.IsNullOrEmpty(clip.name) ? "default" : clip.name);
        return Play(string.IsNullOrEmpty(clip.name) ? "default" : clip.name);
    }

    /// <summary>Plays the clip named <paramref name="animation"/> from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string animation)
    {
        if (!_states.TryGetValue(animation, out var state)) return false;
        if (_playing != null && _playing != state) _playing.enabled = false;
        state.time = 0;
        state.enabled = true;
        _playing = state;
        Sample(state);
        return true;
    }

    /// <summary>Switches to <paramref name="animation"/>; there is no blending, so the switch is immediate.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f) => Play(animation);

    public void Stop()
    {
        foreach (var s in _states.Values)
        {
            s.enabled = false;
            s.time = 0;
        }
        _playing = null;
    }

    public void Stop(string name)
    {
        if (!_states.TryGetValue(name, out var s)) return;
        s.enabled = false;
        s.time = 0;
        if (_playing == s) _playing = null;
    }

    /// <summary>Shows the playing clip at its current time now.</summary>
    public void Sample()
    {
        if (_playing != null) Sample(_playing);
    }

    protected internal override void Start()
    {
        if (playAutomatically && _playing == null && clip != null) Play();
    }

    protected internal override void Update()
    {
        var s = _playing;
        if (s is not { enabled: true }) return;
        s.time += Time.deltaTime * s.speed;
        var wrap = s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : s.EffectiveWrap;
        float length = s.length;
        if (wrap == WrapMode.Once && s.time >= length)
        {
            s.time = length;
            Sample(s);
            s.enabled = false;
            s.time = 0;
            _playing = null;
            return;
        }
        Sample(s, wrap);
    }

    private void Sample(AnimationState s) => Sample(s, s.EffectiveWrap);

    private void Sample(AnimationState s, WrapMode wrap)
    {
        float length = s.length;
        float t = s.time;
        if (length > 0)
        {
            switch (wrap)
            {
                case WrapMode.Loop:
                    t %= length;
                    if (t < 0) t += length;
                    break;
                case WrapMode.PingPong:
                    float p = t % (2 * length);
                    if (p < 0) p += 2 * length;
                    t = p <= length ? p : 2 * length - p;
                    break;
                default:
                    t = Math.Clamp(t, 0, length);
                    break;
            }
        }
        s.clip.SampleAnimation(sceneObject, t);
    }
}
