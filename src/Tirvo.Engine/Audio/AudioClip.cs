// Decoded audio held in memory as interleaved float PCM in [-1, 1]. Clips are made from samples
// (Create) or from encoded bytes (Decode, through AudioDecoder). The sample array is fixed in size
// for the clip's life, so the mixer thread can read it while the main thread keeps the clip.
namespace Tirvo.Engine.Audio;

/// <summary>A sound decoded into memory: channels, sample rate and float samples.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        Data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }

    /// <summary>Interleaved channels per frame.</summary>
    public int channels { get; }

    /// <summary>Frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int samples => Data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples; shared with the mixer, never resized.</summary>
    internal float[] Data { get; }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(lengthSamples, channels, frequency);
        return new AudioClip(name ?? "", new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>A clip holding a copy of <paramref name="interleaved"/>, whose length must be a whole number of frames.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip needs at least one channel.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {channels}-channel frames.", nameof(interleaved));
        Check(interleaved.Length / channels, channels, frequency);
        return new AudioClip(name ?? "", interleaved.ToArray(), channels, frequency);
    }

    /// <summary>Decodes encoded bytes (WAV, MPEG audio, Ogg Vorbis); throws <see cref="InvalidDataException"/> when they do not decode as <paramref name="type"/>.</summary>
    public static AudioClip Decode(byte[] data, AudioType type, string name = "") => AudioDecoder.Decode(data, type, name);

    /// <summary>Wraps decoded samples without copying them; the decoder hands over its own array.</summary>
    internal static AudioClip Wrap(string name, float[] data, int channels, int frequency) => new(name, data, channels, frequency);

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="data"/>, wrapping at the clip's end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++) data[i] = Data[(start + i) % Data.Length];
        return true;
    }

    /// <summary>Writes samples from frame <paramref name="offsetSamples"/> on, wrapping at the clip's end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++) Data[(start + i) % Data.Length] = data[i];
        return true;
    }

    private static void Check(int frames, int channels, int frequency)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "An audio clip needs at least one frame.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "An audio clip's frequency must be positive.");
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {samples} frames)";
}
