// A layer of an animator controller: its own state machine with a default state. Behaviours
// placed on the layer's state machine get the callbacks of every state of the layer.
namespace Tirvo.Engine.Animation;

/// <summary>One layer of an animator controller and its state machine.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<BehaviourRecipe> _behaviours = new();
    private AnimatorState? _defaultState;

    internal AnimatorControllerLayer(string name) => this.name = name;

    public string name { get; }

    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>The state the layer enters first; the first state added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && value.layer != this)
                throw new ArgumentException($"State '{value.name}' is not on layer '{name}'.", nameof(value));
            _defaultState = value;
        }
    }

    internal IReadOnlyList<BehaviourRecipe> Behaviours => _behaviours;

    public AnimatorState AddState(string name, float length = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var s in _states)
            if (s.name == name) throw new ArgumentException($"Layer '{this.name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(this, name) { length = length };
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>Places a behaviour on the layer's state machine: it gets the callbacks of all its states.</summary>
    public void AddStateMachineBehaviour<T>(Action<T>? configure = null) where T : StateMachineBehaviour, new() =>
        _behaviours.Add(BehaviourRecipe.Of(configure));
}
