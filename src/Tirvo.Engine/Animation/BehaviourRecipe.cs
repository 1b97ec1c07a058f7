// How an animator makes its own instance of a behaviour placed on a state or a layer.
namespace Tirvo.Engine.Animation;

/// <summary>A behaviour type and the set-up each new instance gets.</summary>
internal sealed class BehaviourRecipe(Func<StateMachineBehaviour> create)
{
    public StateMachineBehaviour Create() => create();

    public static BehaviourRecipe Of<T>(Action<T>? configure) where T : StateMachineBehaviour, new() => new(() =>
    {
        var b = new T();
        configure?.Invoke(b);
        return b;
    });
}
