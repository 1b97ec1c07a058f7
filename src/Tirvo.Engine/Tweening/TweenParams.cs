// A reusable set of tween settings, applied to any tween with SetAs.
using Tirvo.Engine.Animation;

namespace Tirvo.Engine.Tweening;

/// <summary>Settings to give several tweens at once.</summary>
public sealed class TweenParams
{
    /// <summary>
    /// Null in a nullable field means "not set": SetAs then leaves the tween's own value alone, so
    /// a null target or id here cannot clear one the tween already has.
    /// </summary>
    internal object? Target;
    internal string? Id;
    internal bool? AutoKill;
    internal Ease? Ease;
    internal AnimationCurve? EaseCurve;
    internal int? Loops;
    /// <summary>
    /// Has no unset state of its own, because SetAs reads it only when Loops holds a value.
    /// </summary>
    internal LoopType LoopType;
    internal float? Delay;
    internal bool? Relative;
    internal UpdateType? UpdateType;
    internal Action? StartAction, UpdateAction, StepCompleteAction, CompleteAction, KillAction;

    /// <summary>Forgets every setting, so the object can be reused.</summary>
    public TweenParams Clear()
    {
        // Tweens that already took these settings keep them, since SetAs copies each value into
        // the tween.
        Target = null; Id = null; AutoKill = null; Ease = null; EaseCurve = null; Loops = null; LoopType = default;
        Delay = null; Relative = null; UpdateType = null; StartAction = UpdateAction = StepCompleteAction = CompleteAction = KillAction = null;
        return this;
    }

    public TweenParams SetTarget(object? target) { Target = target; return this; }
    public TweenParams SetId(string? id) { Id = id; return this; }
    public TweenParams SetAutoKill(bool autoKill = true) { AutoKill = autoKill; return this; }
    /// <summary>
    /// Drops the curve because SetAs applies it after the named ease, so a leftover curve would
    /// win.
    /// </summary>
    public TweenParams SetEase(Ease ease) { Ease = ease; EaseCurve = null; return this; }
    public TweenParams SetEase(AnimationCurve curve) { EaseCurve = curve; Ease = null; return this; }
    /// <summary>
    /// Stored unchecked; the tween's SetLoops normalises on apply, so 0 becomes 1 and -5 becomes -1
    /// (forever).
    /// </summary>
    public TweenParams SetLoops(int loops, LoopType loopType = LoopType.Restart) { Loops = loops; LoopType = loopType; return this; }
    public TweenParams SetDelay(float delay) { Delay = delay; return this; }
    public TweenParams SetRelative(bool isRelative = true) { Relative = isRelative; return this; }
    /// <summary>
    /// SetAs copies only the update type and leaves the tween's isIndependentUpdate as it was.
    /// </summary>
    public TweenParams SetUpdate(UpdateType updateType) { UpdateType = updateType; return this; }
    /// <summary>
    /// Replaces the tween's own start callback on apply rather than adding to it.
    /// </summary>
    public TweenParams OnStart(Action action) { StartAction = action; return this; }
    public TweenParams OnUpdate(Action action) { UpdateAction = action; return this; }
    public TweenParams OnStepComplete(Action action) { StepCompleteAction = action; return this; }
    public TweenParams OnComplete(Action action) { CompleteAction = action; return this; }
    public TweenParams OnKill(Action action) { KillAction = action; return this; }
}
