// The tween layer's entry: makes tweens and sequences, holds the free tweens and advances them
// once per frame after the components' Update (Normal, Late and Fixed tweens alike; Manual ones
// only through ManualUpdate), and finds tweens by target or id to kill, complete, pause or play.
// New tweens play from the next frame unless auto-play is off. Main thread only.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Tweening;

/// <summary>Creates tweens and sequences and controls them together.</summary>
public static class Tweens
{
    /// <summary>Most free tweens at once; a script making tweens in a loop gets an error instead of exhausting memory.</summary>
    public const int MaxTweens = 20000;

    private static readonly List<Tween> s_tweens = new();
    private static readonly FrameHook s_hook = new(Update, order: 100);
    private static World? s_world;

    /// <summary>Speed factor of every tween.</summary>
    public static float timeScale { get; set; } = 1f;

    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;

    public static LoopType defaultLoopType { get; set; } = LoopType.Restart;

    public static bool defaultAutoKill { get; set; } = true;

    public static AutoPlay defaultAutoPlay { get; set; } = AutoPlay.All;

    public static LogBehaviour logBehaviour { get; set; } = LogBehaviour.ErrorsOnly;

    /// <summary>A tween of any value through a getter and a setter (C# callers; scripts use VirtualTween.Float).</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tweener.Create(getter, setter, endValue, duration, Lerp, (a, b) => a + b, (a, b) => a - b);

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    /// <summary>Kills every tween of <paramref name="targetOrId"/> (a target object or a string id); how many were killed.</summary>
    public static int Kill(object? targetOrId, bool complete = false) => ForEach(targetOrId, t => t.Kill(complete));

    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete), all: true);

    public static int Complete(object? targetOrId) => ForEach(targetOrId, t => t.Complete());

    public static int CompleteAll() => ForEach(null, t => t.Complete(), all: true);

    public static int Pause(object? targetOrId) => ForEach(targetOrId, t => t.Pause());

    public static int PauseAll() => ForEach(null, t => t.Pause(), all: true);

    public static int Play(object? targetOrId) => ForEach(targetOrId, t => t.Play());

    public static int PlayAll() => ForEach(null, t => t.Play(), all: true);

    public static int Restart(object? targetOrId) => ForEach(targetOrId, t => t.Restart(play: true));

    /// <summary>Whether a live tween animates <paramref name="targetOrId"/>; with <paramref name="alsoCheckIfIsPlaying"/> only a playing one counts.</summary>
    public static bool IsTweening(object? targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var t in s_tweens)
            if (t.active && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.playing)) return true;
        return false;
    }

    public static int TotalPlayingTweens()
    {
        int n = 0;
        foreach (var t in s_tweens)
            if (t.active && t.playing) n++;
        return n;
    }

    public static int TotalActiveTweens() => s_tweens.Count;

    /// <summary>Advances tweens set to UpdateType.Manual by <paramref name="deltaTime"/> seconds.</summary>
    public static void ManualUpdate(float deltaTime) => Step(deltaTime * timeScale, manual: true);

    internal static void Add(Tween t)
    {
        var world = World.Current;
        if (world != s_world)
        {
            // Tweens of an engine that ended animate nothing any more.
            s_tweens.Clear();
            s_world = world;
        }
        if (s_tweens.Count >= MaxTweens)
            throw new InvalidOperationException($"Too many tweens at once ({MaxTweens}); kill finished ones or let them auto-kill.");
        s_hook.Attach();
        s_tweens.Add(t);
        bool auto = defaultAutoPlay == AutoPlay.All
            || (defaultAutoPlay == AutoPlay.AutoPlayTweeners && t is Tweener)
            || (defaultAutoPlay == AutoPlay.AutoPlaySequences && t is Sequence);
        if (auto) t.playing = true;
    }

    internal static void Forget(Tween t) => s_tweens.Remove(t);

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void Update()
    {
        if (World.Current != s_world) return;
        Step(Time.deltaTime * timeScale, manual: false);
    }

    private static void Step(float dt, bool manual)
    {
        // Callbacks may add or kill tweens; this frame advances the ones present at its start.
        var batch = s_tweens.ToArray();
        foreach (var t in batch)
            if ((t.updateType == UpdateType.Manual) == manual) t.Advance(dt);
    }

    private static bool Matches(Tween t, object? targetOrId) =>
        targetOrId is string id ? t.stringId == id || Equals(t.target, id) : targetOrId != null && Equals(t.target, targetOrId);

    private static int ForEach(object? targetOrId, Action<Tween> action, bool all = false)
    {
        int n = 0;
        foreach (var t in s_tweens.ToArray())
        {
            if (!t.active || (!all && !Matches(t, targetOrId))) continue;
            action(t);
            n++;
        }
        return n;
    }
}
