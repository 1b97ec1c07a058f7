// One condition of a state transition: a parameter, a test and a threshold.
namespace Tirvo.Engine.Animation;

/// <summary>A test of one animator parameter that a transition needs to pass.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter);
