// Settings of a tween, chained after its creation: ease, loops, delay, id, target, relative and
// from values, update type, callbacks, and the timeline operations of sequences. Settings that
// shape the timing (loops, delay) are taken before the tween first moves; later they are ignored,
// as is any change to a sequence's timeline once it played.
using Tirvo.Engine.Animation;

namespace Tirvo.Engine.Tweening;

/// <summary>Chainable settings of tweens and the timeline operations of sequences.</summary>
public static class TweenSettingsExtensions
{
    public static Tween SetEase(this Tween t, Ease ease)
    {
        t.ease = ease == Ease.Custom ? Ease.Linear : ease;
        t.customEase = null;
        return t;
    }

    /// <summary>Eases along <paramref name="curve"/> (its first to last key time maps to the tween's progress).</summary>
    public static Tween SetEase(this Tween t, AnimationCurve curve)
    {
        t.SetEaseCurve(curve);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 forever).</summary>
    public static Tween SetLoops(this Tween t, int loops, LoopType loopType = LoopType.Restart)
    {
        if (t.Position > 0 || t.owner != null && loops < 0) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    public static Tween SetDelay(this Tween t, float delay)
    {
        if (t.Position > 0) return t;
        t.delay = float.IsFinite(delay) ? Math.Max(0, delay) : 0;
        return t;
    }

    public static Tween SetId(this Tween t, string? id)
    {
        t.stringId = id;
        return t;
    }

    public static Tween SetIntId(this Tween t, int id)
    {
        t.intId = id;
        return t;
    }

    public static Tween SetTarget(this Tween t, object? target)
    {
        t.target = target;
        return t;
    }

    public static Tween SetAutoKill(this Tween t, bool autoKillOnCompletion = true)
    {
        t.autoKill = autoKillOnCompletion;
        return t;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public static Tween SetRelative(this Tween t, bool isRelative = true)
    {
        t.isRelative = isRelative;
        return t;
    }

    /// <summary>Plays from the given value to the current one instead.</summary>
    public static Tween From(this Tween t, bool isRelative = false)
    {
        t.isFrom = true;
        t.isRelative = isRelative;
        return t;
    }

    public static Tween SetUpdate(this Tween t, UpdateType updateType, bool isIndependentUpdate = false)
    {
        t.updateType = updateType;
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>Takes every setting that <paramref name="tweenParams"/> holds.</summary>
    public static Tween SetAs(this Tween t, TweenParams tweenParams)
    {
        ArgumentNullException.ThrowIfNull(tweenParams);
        var p = tweenParams;
        if (p.Target != null) t.target = p.Target;
        if (p.Id != null) t.stringId = p.Id;
        if (p.AutoKill is { } kill) t.autoKill = kill;
        if (p.Ease is { } ease) t.SetEase(ease);
        if (p.EaseCurve != null) t.SetEaseCurve(p.EaseCurve);
        if (p.Loops is { } loops) t.SetLoops(loops, p.LoopType);
        if (p.Delay is { } delay) t.SetDelay(delay);
        if (p.Relative is { } rel) t.isRelative = rel;
        if (p.UpdateType is { } u) t.updateType = u;
        t.onStart = p.StartAction ?? t.onStart;
        t.onUpdate = p.UpdateAction ?? t.onUpdate;
        t.onStepComplete = p.StepCompleteAction ?? t.onStepComplete;
        t.onComplete = p.CompleteAction ?? t.onComplete;
        t.onKill = p.KillAction ?? t.onKill;
        return t;
    }

    public static Tween OnStart(this Tween t, Action? action) { t.onStart = action; return t; }
    public static Tween OnPlay(this Tween t, Action? action) { t.onPlay = action; return t; }
    public static Tween OnPause(this Tween t, Action? action) { t.onPause = action; return t; }
    public static Tween OnUpdate(this Tween t, Action? action) { t.onUpdate = action; return t; }
    public static Tween OnStepComplete(this Tween t, Action? action) { t.onStepComplete = action; return t; }
    public static Tween OnComplete(this Tween t, Action? action) { t.onComplete = action; return t; }
    public static Tween OnKill(this Tween t, Action? action) { t.onKill = action; return t; }
    public static Tween OnRewind(this Tween t, Action? action) { t.onRewind = action; return t; }

    /// <summary>Puts <paramref name="t"/> at the end of the sequence.</summary>
    public static Sequence Append(this Sequence s, Tween t) => s.Append(t);

    /// <summary>Puts <paramref name="t"/> at the start of the sequence, moving everything else later.</summary>
    public static Sequence Prepend(this Sequence s, Tween t) => s.Prepend(t);

    /// <summary>Plays <paramref name="t"/> together with the last appended item.</summary>
    public static Sequence Join(this Sequence s, Tween t) => s.Join(t);

    /// <summary>Puts <paramref name="t"/> at <paramref name="atPosition"/> seconds.</summary>
    public static Sequence Insert(this Sequence s, float atPosition, Tween t) => s.Insert(atPosition, t);

    public static Sequence AppendInterval(this Sequence s, float interval) => s.AppendInterval(interval);

    public static Sequence PrependInterval(this Sequence s, float interval) => s.PrependInterval(interval);

    public static Sequence AppendCallback(this Sequence s, Action callback) => s.AppendCallback(callback);

    public static Sequence PrependCallback(this Sequence s, Action callback) => s.PrependCallback(callback);

    public static Sequence InsertCallback(this Sequence s, float atPosition, Action callback) => s.InsertCallback(atPosition, callback);
}
