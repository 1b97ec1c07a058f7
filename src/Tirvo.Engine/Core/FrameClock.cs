namespace Tirvo.Engine.Core;

/// <summary>The frame timing of one world; <see cref="Time"/> shows the running world's.</summary>
public sealed class FrameClock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Duration of one fixed step in seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds since the world started, at the start of this frame.</summary>
    public float time { get; internal set; }

    /// <summary>Number of frames started so far.</summary>
    public int frameCount { get; internal set; }

    internal void Advance(float delta)
    {
        deltaTime = delta;
        time += delta;
        frameCount++;
    }
}
