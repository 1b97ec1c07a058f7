// A transition from one state to another: it fires when all its conditions pass and, with an
// exit time, once the source state's normalized time has reached it. A transition without
// conditions and without an exit time never fires (it would fire on every frame).
namespace Tirvo.Engine.Animation;

/// <summary>A transition between two states of a layer.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private float _duration;

    internal AnimatorStateTransition(AnimatorState destination) => destinationState = destination;

    public AnimatorState destinationState { get; }

    public IReadOnlyList<AnimatorCondition> conditions => _conditions;

    /// <summary>Whether the transition waits for the source state's normalized time to reach <see cref="exitTime"/>.</summary>
    public bool hasExitTime { get; set; }

    /// <summary>Normalized time of the source state from which the transition may fire.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>Seconds during which both states are evaluated; 0 switches at once.</summary>
    public float duration
    {
        get => _duration;
        set => _duration = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>Normalized time at which the destination state starts.</summary>
    public float offset { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}
