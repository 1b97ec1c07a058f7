namespace Tirvo.Engine.Animation;

/// <summary>One clip as a legacy animation plays it: its time, speed, wrap mode and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip (it may run past the length while looping; the clip samples the wrapped time).</summary>
    public float time { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>The state's wrap mode; Default takes the clip's, and a clip's Default plays once.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Whether the state advances and is sampled.</summary>
    public bool enabled { get; set; }

    public float weight { get; set; } = 1f;

    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0 ? time / length : 0;
        set => time = value * length;
    }

    internal WrapMode EffectiveWrap => wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode != WrapMode.Default ? clip.wrapMode : WrapMode.Once;
}
