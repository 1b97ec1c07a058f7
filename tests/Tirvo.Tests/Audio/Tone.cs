// What a test needs to know of a recorded tone: where it is loud, its peak and its pitch.
namespace Tirvo.Tests.Audio;

public static class Tone
{
    /// <summary>The left channel's loud stretch of interleaved stereo <paramref name="samples"/> at 48 kHz: seconds, peak and frequency by zero crossings.</summary>
    public static (double Seconds, float Peak, double Frequency) Measure(float[] samples, float threshold = 0.05f)
    {
        var left = samples.Where((_, i) => i % 2 == 0).ToArray();
        int first = Array.FindIndex(left, v => Math.Abs(v) > threshold);
        int last = Array.FindLastIndex(left, v => Math.Abs(v) > threshold);
        if (first < 0) return (0, 0, 0);
        int crossings = 0;
        float peak = 0;
        for (int i = first + 1; i <= last; i++)
        {
            if ((left[i - 1] < 0) != (left[i] < 0)) crossings++;
            peak = Math.Max(peak, Math.Abs(left[i]));
        }
        double seconds = (last - first) / 48000.0;
        return (seconds, peak, crossings / 2.0 / seconds);
    }
}
