// A tween's timing, shared by tweeners and sequences: a delay, then loops of one duration, each
// played forward (Restart, Incremental) or alternately backward (Yoyo), eased, with callbacks at
// start, every update, every loop end and completion. The position moves only through Goto, so a
// sequence can place its children anywhere in their time; the frame loop advances free (unowned)
// tweens by the frame time times both time scales. A tween whose setter throws or whose target
// was destroyed is killed with one log entry instead of failing every frame.
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Tweening;

/// <summary>The timing, state and callbacks common to tweeners and sequences.</summary>
public abstract class Tween : Sequentiable
{
    /// <summary>Frame times summed in floats fall a hair short of round times; what is due then still happens then.</summary>
    internal const float TimeEpsilon = 1e-4f;

    private float _position;
    private int _lastLoop;
    private bool _started;
    private bool _completeFired;

    private protected Tween(float duration)
    {
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        ease = Tweens.defaultEaseType;
        loopType = Tweens.defaultLoopType;
        autoKill = Tweens.defaultAutoKill;
    }

    /// <summary>Length of one loop in seconds (for a sequence, the span of its contents).</summary>
    public float duration { get; private protected set; }

    /// <summary>This tween's own speed factor, times Tweens.timeScale.</summary>
    public float timeScale { get; set; } = 1f;

    public string? stringId { get; internal set; }

    public int intId { get; internal set; } = -999;

    /// <summary>The object the tween animates (kill and complete by target find it).</summary>
    public object? target { get; internal set; }

    public bool isBackwards { get; private set; }

    internal Ease ease;
    internal Func<float, float>? customEase;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal bool autoKill;
    internal bool isRelative;
    internal bool isFrom;
    internal UpdateType updateType;
    internal bool isIndependentUpdate;
    internal Action? onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill, onRewind;

    /// <summary>True until killed.</summary>
    public bool active { get; internal set; } = true;

    /// <summary>Whether it advances with the frames.</summary>
    public bool playing { get; internal set; }

    /// <summary>True once every loop played (never for infinite loops).</summary>
    public bool complete { get; private set; }

    /// <summary>The sequence that owns this tween, or null for a free tween.</summary>
    public Sequence? owner { get; internal set; }

    /// <summary>Loops finished so far.</summary>
    public int completedLoops { get; private set; }

    /// <summary>Seconds from the start of the first loop (after the delay), up to the full duration.</summary>
    public float elapsed => Math.Max(0, _position - delay);

    /// <summary>Delay plus every loop; infinity for infinite loops.</summary>
    internal float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    internal float Position => _position;

    /// <summary>Called once when the tween first leaves its delay: take start values.</summary>
    private protected abstract void Prepare();

    /// <summary>Shows the state at eased progress <paramref name="t"/> of loop <paramref name="loop"/>; <paramref name="raw"/> is the uneased local time in seconds.</summary>
    private protected abstract void Apply(float t, int loop, float raw);

    /// <summary>A destroyed scene target makes the tween end quietly.</summary>
    internal bool TargetGone => target is Component { destroyed: true };

    /// <summary>Moves to <paramref name="position"/> seconds from the start (delay included) and shows that state.</summary>
    internal void Goto(float position, bool fromSequence = false)
    {
        if (!active) return;
        if (float.IsNaN(position)) position = 0;
        position = Math.Clamp(position, 0, FullDuration);
        if (FullDuration - position < TimeEpsilon) position = FullDuration;
        _position = position;
        if (position < delay && !_started) return;

        if (!_started)
        {
            _started = true;
            Prepare();
            onStart?.Invoke();
        }

        float p = Math.Max(0, position - delay);
        int loop;
        float local;
        if (duration <= 0)
        {
            loop = loops < 0 ? 0 : Math.Max(0, loops - 1);
            local = 0;
            complete = loops >= 0;
        }
        else
        {
            loop = (int)(p / duration);
            local = p - loop * duration;
            complete = loops >= 0 && loop >= loops;
            if (complete)
            {
                loop = loops - 1;
                local = duration;
            }
            else if (local == 0 && loop > 0 && p >= duration)
            {
                // Exactly on a loop boundary the loop that just ended shows its end.
                loop--;
                local = duration;
            }
        }

        completedLoops = complete ? loops : loop;
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        isBackwards = backward;
        float linear = duration <= 0 ? 1 : local / duration;
        if (backward) linear = 1 - linear;
        float eased = customEase != null ? customEase(linear) : EaseFactory.Evaluate(ease, linear);
        Apply(eased, loop, backward ? duration - local : local);
        onUpdate?.Invoke();

        for (; _lastLoop < loop; _lastLoop++) onStepComplete?.Invoke();
        if (_lastLoop > loop) _lastLoop = loop;
        if (complete && !_completeFired)
        {
            _completeFired = true;
            onStepComplete?.Invoke();
            onComplete?.Invoke();
            if (!fromSequence && autoKill) Kill();
        }
        else if (!complete)
        {
            _completeFired = false;
        }
    }

    /// <summary>Advances a free tween by one frame.</summary>
    internal void Advance(float dt)
    {
        if (!active || !playing || complete || owner != null) return;
        if (TargetGone)
        {
            Kill();
            return;
        }
        try { Goto(_position + dt * timeScale); }
        catch (Exception ex)
        {
            Log.Error($"Tween on {target?.ToString() ?? "no target"} failed and was killed: {ex.Message}");
            Kill();
        }
    }

    internal void Play()
    {
        if (!active || playing) return;
        playing = true;
        onPlay?.Invoke();
    }

    internal void Pause()
    {
        if (!active || !playing) return;
        playing = false;
        onPause?.Invoke();
    }

    /// <summary>Back to the start, showing the start state; plays again when <paramref name="play"/>.</summary>
    internal void Restart(bool play)
    {
        if (!active) return;
        _lastLoop = 0;
        _completeFired = false;
        complete = false;
        if (_started) Goto(0);
        else _position = 0;
        playing = play;
    }

    internal void Rewind()
    {
        Restart(play: false);
        onRewind?.Invoke();
    }

    /// <summary>Jumps to the end (of the last loop); infinite loops jump to the end of the current loop.</summary>
    internal void Complete()
    {
        if (!active) return;
        if (loops < 0)
        {
            float loopEnd = delay + duration * (completedLoops + 1);
            Goto(loopEnd);
            return;
        }
        Goto(FullDuration);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    internal void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete) Complete();
        if (!active) return;
        active = false;
        playing = false;
        if (this is Sequence sequence) sequence.KillChildren();
        Tweens.Forget(this);
        onKill?.Invoke();
    }

    internal void SetEaseCurve(AnimationCurve curve)
    {
        ease = Ease.Custom;
        customEase = EaseFactory.FromCurve(curve);
    }
}
