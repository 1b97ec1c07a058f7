// The value record an animator hands to behaviours and callers about one state at one moment.
namespace Tirvo.Engine.Animation;

/// <summary>A snapshot of an animator state: hashes, normalized time, length, speed, tag and loop flag.</summary>
public readonly record struct AnimatorStateInfo
{
    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; init; }

    /// <summary>Hash of the state's own name.</summary>
    public int shortNameHash { get; init; }

    /// <summary>Passes through the state so far: 0 at entry, 1 after one length; goes on past 1.</summary>
    public float normalizedTime { get; init; }

    /// <summary>Seconds one pass lasts at the current speed.</summary>
    public float length { get; init; }

    public float speed { get; init; }

    public float speedMultiplier { get; init; }

    public int tagHash { get; init; }

    public bool loop { get; init; }

    /// <summary>True when <paramref name="name"/> is the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}
