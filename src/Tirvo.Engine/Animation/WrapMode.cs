namespace Tirvo.Engine.Animation;

/// <summary>What a curve or clip does outside its time range.</summary>
public enum WrapMode
{
    /// <summary>The owner's setting (a curve treats it as clamping).</summary>
    Default = 0,
    /// <summary>Plays once: before the start and after the end the end values hold.</summary>
    Once = 1,
    /// <summary>Same as Once.</summary>
    Clamp = 1,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,
    /// <summary>Runs forward then backward.</summary>
    PingPong = 4,
    /// <summary>Holds the last value forever (the clip keeps playing).</summary>
    ClampForever = 8,
}
