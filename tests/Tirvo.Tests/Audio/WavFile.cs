// Builds RIFF WAVE files in memory for decoder tests: PCM of 8 or 16 bits, any channel count.
using System.Text;

namespace Tirvo.Tests.Audio;

public static class WavFile
{
    /// <summary>A PCM WAVE file of <paramref name="samples"/> (interleaved, -1 to 1) at <paramref name="bits"/> per sample.</summary>
    public static byte[] Pcm(float[] samples, int channels, int frequency, int bits)
    {
        int bytesPerSample = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataLength = samples.Length * bytesPerSample;
        w.Write("RIFF"u8);
        w.Write(36 + dataLength);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataLength);
        foreach (float s in samples)
        {
            if (bits == 8) w.Write((byte)Math.Clamp(MathF.Round(s * 128f + 128f), 0, 255));
            else w.Write((short)Math.Clamp(MathF.Round(s * 32768f), short.MinValue, short.MaxValue));
        }
        return ms.ToArray();
    }

    /// <summary>A sine of <paramref name="hz"/> on every channel, <paramref name="frames"/> long, at <paramref name="amplitude"/>.</summary>
    public static float[] Sine(int frames, int channels, int frequency, float hz, float amplitude)
    {
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * f / frequency);
        return s;
    }
}
