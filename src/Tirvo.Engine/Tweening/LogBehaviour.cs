namespace Tirvo.Engine.Tweening;

/// <summary>How much the tween layer logs about its own faults.</summary>
public enum LogBehaviour
{
    Default,
    Verbose,
    ErrorsOnly,
}
