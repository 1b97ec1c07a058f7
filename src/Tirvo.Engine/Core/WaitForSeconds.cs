namespace Tirvo.Engine.Core;

/// <summary>Yielded by a routine to resume after the given number of seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
