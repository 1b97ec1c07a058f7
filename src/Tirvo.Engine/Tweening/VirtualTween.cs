// Tweens of a plain number that belongs to no object: each step hands the eased value to a
// callback. This is the form scripts use for "any float": the callback sets whatever it likes.
namespace Tirvo.Engine.Tweening;

/// <summary>Tweens that drive a callback instead of a property, and delayed calls.</summary>
public static class VirtualTween
{
    /// <summary>Tweens from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, calling <paramref name="onVirtualUpdate"/> with each value.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        float value = from;
        return Tweener.Create(() => value, v => { value = v; onVirtualUpdate(v); }, to, duration, Tweens.Lerp, (a, b) => a + b, (a, b) => a - b);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (a tween of nothing that completes then).</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Tweens.Sequence();
        s.AppendInterval(Math.Max(delay, 0.0001f));
        s.onComplete = callback;
        return s;
    }

    /// <summary>The eased value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="lifetimePercentage"/> (0..1).</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType) =>
        Tweens.Lerp(from, to, EaseFactory.Evaluate(easeType, lifetimePercentage));
}
