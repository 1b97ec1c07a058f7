// What a stand-in microphone device "hears": a sine tone or a clip played in a loop.
namespace Tirvo.Engine.Audio;

/// <summary>The signal of a stand-in microphone device.</summary>
public sealed class MicrophoneSignal
{
    private MicrophoneSignal(float toneHz, float amplitude, AudioClip? clip)
    {
        this.toneHz = toneHz;
        this.amplitude = amplitude;
        this.clip = clip;
    }

    /// <summary>Tone frequency in Hz; 0 for a clip signal.</summary>
    public float toneHz { get; }

    public float amplitude { get; }

    /// <summary>The looped clip, or null for a tone.</summary>
    public AudioClip? clip { get; }

    /// <summary>A sine tone of <paramref name="hz"/> at <paramref name="amplitude"/> (0 to 1).</summary>
    public static MicrophoneSignal Tone(float hz, float amplitude = 0.25f)
    {
        if (!(hz > 0) || float.IsInfinity(hz)) throw new ArgumentOutOfRangeException(nameof(hz), hz, "A tone needs a positive frequency.");
        return new MicrophoneSignal(hz, Math.Clamp(amplitude, 0f, 1f), null);
    }

    /// <summary>The clip played in a loop (its channels averaged).</summary>
    public static MicrophoneSignal Clip(AudioClip clip) => new(0, 1f, clip ?? throw new ArgumentNullException(nameof(clip)));

    /// <summary>The sample at <paramref name="seconds"/> into the recording.</summary>
    internal float SampleAt(double seconds)
    {
        if (clip == null) return amplitude * (float)Math.Sin(2 * Math.PI * toneHz * seconds);
        long frame = (long)(seconds * clip.frequency) % clip.samples;
        var data = clip.Data;
        int ch = clip.channels;
        float sum = 0;
        for (int c = 0; c < ch; c++) sum += data[frame * ch + c];
        return sum / ch;
    }
}
