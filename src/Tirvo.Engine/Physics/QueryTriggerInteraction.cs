// Whether a physics query sees trigger colliders. Depends on nothing.
namespace Tirvo.Engine.Physics;

/// <summary>Whether a raycast hits trigger colliders: by the global setting, never, or always.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
