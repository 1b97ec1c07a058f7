// Control of one tween after it was made: play, pause, restart, rewind, go to a time, complete,
// kill, and its state. A tween inside a sequence is controlled through its sequence.
namespace Tirvo.Engine.Tweening;

/// <summary>Playback control and state queries of a tween.</summary>
public static class TweenExtensions
{
    public static Tween Play(this Tween t)
    {
        if (t.owner == null) t.Play();
        return t;
    }

    public static Tween Pause(this Tween t)
    {
        if (t.owner == null) t.Pause();
        return t;
    }

    public static void TogglePause(this Tween t)
    {
        if (t.playing) t.Pause();
        else t.Play();
    }

    public static void Restart(this Tween t, bool includeDelay = true)
    {
        if (t.owner != null) return;
        t.Restart(play: true);
        if (!includeDelay) t.Goto(t.delay);
    }

    public static void Rewind(this Tween t)
    {
        if (t.owner == null) t.Rewind();
    }

    /// <summary>Shows the state at <paramref name="to"/> seconds (after the delay); plays on from there when <paramref name="andPlay"/>.</summary>
    public static void Goto(this Tween t, float to, bool andPlay = false)
    {
        if (t.owner != null || !t.active) return;
        t.Goto(t.delay + Math.Max(0, to));
        if (t.active) t.playing = andPlay;
    }

    /// <summary>Jumps to the end, firing the completion callbacks.</summary>
    public static void Complete(this Tween t)
    {
        if (t.owner == null) t.Complete();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public static void Kill(this Tween t, bool complete = false)
    {
        if (t.owner == null) t.Kill(complete);
    }

    public static bool IsActive(this Tween t) => t.active;

    public static bool IsPlaying(this Tween t) => t.active && t.playing;

    public static bool IsComplete(this Tween t) => t.complete;

    public static bool IsBackwards(this Tween t) => t.isBackwards;

    /// <summary>One loop's duration, or with <paramref name="includeLoops"/> every loop's (infinity for infinite loops).</summary>
    public static float Duration(this Tween t, bool includeLoops = true) => includeLoops ? t.FullDuration - t.delay : t.duration;

    public static float Elapsed(this Tween t, bool includeLoops = true) =>
        includeLoops || t.duration <= 0 ? t.elapsed : t.elapsed - t.duration * Math.Min(t.completedLoops, Math.Max(0, t.loops - 1));

    public static float ElapsedPercentage(this Tween t, bool includeLoops = true)
    {
        float d = t.Duration(includeLoops);
        return d <= 0 || float.IsInfinity(d) ? (t.complete ? 1 : 0) : Math.Clamp(t.Elapsed(includeLoops) / d, 0, 1);
    }

    public static int CompletedLoops(this Tween t) => t.completedLoops;

    public static int Loops(this Tween t) => t.loops;

    public static float Delay(this Tween t) => t.delay;
}
