namespace Tirvo.Engine.Particles;

/// <summary>What Stop does to the particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stops emitting and clears the particles.</summary>
    StopEmittingAndClear,
    /// <summary>Stops emitting; the live particles play out their lifetime.</summary>
    StopEmitting,
}
