namespace Tirvo.Engine.Animation;

/// <summary>One key of an animation curve: a time, a value and the slopes on either side.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value) : this(time, value, 0, 0) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public float time { get; set; }

    public float value { get; set; }

    /// <summary>Slope arriving at the key (value per second); infinite makes the segment before it a step.</summary>
    public float inTangent { get; set; }

    /// <summary>Slope leaving the key (value per second); infinite makes the segment after it a step.</summary>
    public float outTangent { get; set; }

    public override readonly string ToString() => $"Keyframe({time}, {value}, {inTangent}, {outTangent})";
}
