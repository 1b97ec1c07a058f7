namespace Tirvo.Engine.Core;

/// <summary>Frame timing as the running frame sees it.</summary>
public static class Time
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Duration of one fixed step in seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds since the engine started, at the start of this frame.</summary>
    public static float time { get; internal set; }

    /// <summary>Number of frames started so far.</summary>
    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        deltaTime = 0;
        time = 0;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
    }
}
