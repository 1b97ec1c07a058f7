// Switches groups of scene objects on and off by a state name. States and child switchers come
// from scene data (which names the objects by path or name) or from scripts, which make the
// records and add them (AddState, State.Add, AddChild); setting a state applies it to every child switcher first (depth first), then
// to this switcher's own matching states. Scripts reach it through the binding layer's
// reflection; the host can call SwitchState by object and method name. Depends on Core only.
using Tirvo.Engine.Core;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Applies named states, each a list of objects with an active flag, to itself and its child switchers.</summary>
public sealed class StateSwitcher : ScriptComponent
{
    /// <summary>The states, in scene-data order.</summary>
    public List<State> states = new();

    /// <summary>Child switchers that receive every state set on this one.</summary>
    public List<StateSwitcher> gameObjects = new();

    private string? _currentState;

    // Set while this switcher applies a state, so a child list leading back here is refused instead of recursing without end.
    private bool _switching;

    /// <summary>The last state name set here; setting it applies the state.</summary>
    public string? currentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            SwitchState(value);
        }
    }

    /// <summary>Adds <paramref name="state"/> to the states; null is ignored.</summary>
    public void AddState(State? state)
    {
        if (state != null) (states ??= new()).Add(state);
    }

    /// <summary>Adds <paramref name="child"/> to the switchers that receive every state set here; null is ignored.</summary>
    public void AddChild(StateSwitcher? child)
    {
        if (child != null) (gameObjects ??= new()).Add(child);
    }

    /// <summary>Applies <paramref name="state"/> to every child switcher (storing it there), then to this switcher's own states of that exact name.</summary>
    /// <exception cref="InvalidOperationException">The child switchers lead back to this switcher.</exception>
    public void SwitchState(string? state)
    {
        if (_switching)
            throw new InvalidOperationException($"StateSwitcher on '{name}': its child switchers lead back to it; state '{state}' is not applied again.");
        _switching = true;
        try
        {
            var children = gameObjects;
            if (children != null)
                for (int i = 0; i < children.Count; i++)
                    if (children[i] is { destroyed: false } child) child.currentState = state;

            var own = states;
            if (own == null) return;
            for (int i = 0; i < own.Count; i++)
            {
                var s = own[i];
                if (s?.behaves == null || !string.Equals(s.name, state, StringComparison.Ordinal)) continue;
                for (int k = 0; k < s.behaves.Count; k++)
                {
                    var b = s.behaves[k];
                    // An entry whose object is missing or gone is skipped; the others still switch.
                    if (b?.gameObject == null || b.gameObject.destroyed) continue;
                    b.gameObject.SetActive(b.isActive);
                }
            }
        }
        finally
        {
            _switching = false;
        }
    }

    /// <summary>A state name with the objects and active flags it sets, stored in scene data.</summary>
    public sealed class State
    {
        public State() { }

        public State(string? name) => this.name = name;

        public string? name;

        public List<Behave> behaves = new();

        /// <summary>Adds the entry "<paramref name="gameObject"/> takes active flag <paramref name="isActive"/>"; returns this state.</summary>
        public State Add(SceneObject? gameObject, bool isActive)
        {
            (behaves ??= new()).Add(new Behave { gameObject = gameObject, isActive = isActive });
            return this;
        }
    }

    /// <summary>A scene object and the active flag it takes in a state, stored in scene data.</summary>
    public sealed class Behave
    {
        public SceneObject? gameObject;

        public bool isActive;
    }
}
