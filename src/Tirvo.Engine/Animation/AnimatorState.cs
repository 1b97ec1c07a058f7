// A state of an animator layer: its name, tag, length and speed, its outgoing transitions and
// the behaviours placed on it. Behaviours are recorded as types; each animator that plays the
// controller makes its own instances, so two animators never share one behaviour.
namespace Tirvo.Engine.Animation;

/// <summary>A named state of a layer's state machine.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<BehaviourRecipe> _behaviours = new();
    private float _length = 1f;

    internal AnimatorState(AnimatorControllerLayer layer, string name)
    {
        this.layer = layer;
        this.name = name;
    }

    public AnimatorControllerLayer layer { get; }

    public string name { get; }

    public string tag { get; set; } = "";

    /// <summary>Seconds one pass of the state lasts at speed 1 (the length of its motion).</summary>
    public float length
    {
        get => _length;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"State '{name}' needs a positive, finite length.");
            _length = value;
        }
    }

    public float speed { get; set; } = 1f;

    /// <summary>Name of a float parameter that multiplies the speed, or null.</summary>
    public string? speedParameter { get; set; }

    /// <summary>Whether the state's motion loops; normalized time goes on past 1 either way.</summary>
    public bool loop { get; set; }

    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;

    internal IReadOnlyList<BehaviourRecipe> Behaviours => _behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.layer != layer)
            throw new ArgumentException($"State '{destination.name}' is on layer '{destination.layer.name}', not on '{layer.name}' with '{name}'.", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Places a behaviour of type <typeparamref name="T"/> on the state; <paramref name="configure"/> runs on each animator's instance.</summary>
    public void AddStateMachineBehaviour<T>(Action<T>? configure = null) where T : StateMachineBehaviour, new() =>
        _behaviours.Add(BehaviourRecipe.Of(configure));
}
