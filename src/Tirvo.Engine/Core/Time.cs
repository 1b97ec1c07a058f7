namespace Tirvo.Engine.Core;

/// <summary>Frame timing as the running frame sees it: the running world's clock, zero without one.</summary>
public static class Time
{
    private static readonly FrameClock Idle = new();

    private static FrameClock Clock => World.Current?.Clock ?? Idle;

    /// <summary>Duration of the current frame in seconds.</summary>
    public static float deltaTime => Clock.deltaTime;

    /// <summary>Duration of one fixed step in seconds.</summary>
    public static float fixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set => World.Running.Clock.fixedDeltaTime = value;
    }

    /// <summary>Seconds since the engine started, at the start of this frame.</summary>
    public static float time => Clock.time;

    /// <summary>Number of frames started so far.</summary>
    public static int frameCount => Clock.frameCount;
}
