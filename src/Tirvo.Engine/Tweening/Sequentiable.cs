namespace Tirvo.Engine.Tweening;

/// <summary>Anything a sequence can hold: a tween, or a callback at a point of the sequence.</summary>
public abstract class Sequentiable
{
    private protected Sequentiable() { }

    /// <summary>What this is: a tweener, a sequence or a callback.</summary>
    public TweenType tweenType { get; private protected set; }

    /// <summary>Where it starts in the sequence that holds it, in seconds; 0 outside a sequence.</summary>
    public float sequencedPosition { get; internal set; }
}
