namespace Tirvo.Engine.Tweening;

/// <summary>What a tween is: a tweener of one value, a sequence, or a callback in a sequence.</summary>
public enum TweenType
{
    Tweener,
    Sequence,
    Callback,
}
