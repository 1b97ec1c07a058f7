// Animation-controller data: parameters and layers of states and transitions, shared by the
// animators that play it (each keeps its own parameter values, times and behaviour instances).
namespace Tirvo.Engine.Animation;

/// <summary>The state machines and parameters that animators play.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();

    /// <summary>A controller with one layer, "Base Layer".</summary>
    public AnimatorController(string name = "Controller")
    {
        this.name = name;
        AddLayer("Base Layer");
    }

    public string name { get; set; }

    public IReadOnlyList<AnimatorControllerLayer> layers => _layers;

    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var l in _layers)
            if (l.name == name) throw new ArgumentException($"Controller '{this.name}' already has a layer '{name}'.", nameof(name));
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        foreach (var p in _parameters)
            if (p.name == name) throw new ArgumentException($"Controller '{this.name}' already has a parameter '{name}'.", nameof(name));
        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        return parameter;
    }
}
