// A curve of keys evaluated by cubic Hermite interpolation between neighbouring keys, using the
// leaving key's out-tangent and the arriving key's in-tangent; an infinite tangent holds the
// earlier value (a step). Outside the keys the wrap modes clamp, loop or ping-pong the time.
namespace Tirvo.Engine.Animation;

/// <summary>A float curve over time made of keyframes.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[]? keys)
    {
        if (keys == null) return;
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            if (value == null) return;
            foreach (var k in value) AddKey(k);
        }
    }

    public int length => _keys.Count;

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The key at <paramref name="index"/>.</summary>
    public Keyframe GetKey(int index) => _keys[index];

    /// <summary>Adds a key with flat tangents; the index it got, or -1 when a key already sits at that time or the numbers are not finite.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; the index it got, or -1 when a key already sits at that time or its time or value is not finite.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        int at = 0;
        while (at < _keys.Count && _keys[at].time < key.time) at++;
        if (at < _keys.Count && _keys[at].time == key.time) return -1;
        _keys.Insert(at, key);
        return at;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; the index the key lands at after re-sorting, or -1 when its time collides with another key.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = _keys[index];
        _keys.RemoveAt(index);
        int at = AddKey(key);
        if (at < 0) _keys.Insert(index, old);
        return at;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0;
        if (n == 1 || float.IsNaN(time)) return _keys[0].value;
        float start = _keys[0].time, end = _keys[n - 1].time;
        if (time < start) time = Wrap(time, start, end, preWrapMode);
        else if (time > end) time = Wrap(time, start, end, postWrapMode);
        if (time <= start) return _keys[0].value;
        if (time >= end) return _keys[n - 1].value;

        int i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float dt = b.time - a.time;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>An S-shaped curve with flat ends from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A flat curve of <paramref name="value"/> from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float span = end - start;
        if (span <= 0) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Mod(time - start, span);
            case WrapMode.PingPong:
                float p = Mod(time - start, 2 * span);
                return start + (p <= span ? p : 2 * span - p);
            default:
                return Math.Clamp(time, start, end);
        }
    }

    private static float Mod(float x, float m)
    {
        float r = x % m;
        return r < 0 ? r + m : r;
    }
}
