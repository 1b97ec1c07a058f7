// Decodes WAV, MPEG audio and Ogg Vorbis bytes into clips through the native library's own
// decoders (they need no audio device, so this works headless and off the main thread). The
// library's log is routed away from stdout, which belongs to the host protocol, before the first
// decode. Depends on Raylib-cs and the engine's route of its log.
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Audio;

/// <summary>Turns encoded audio bytes into an <see cref="AudioClip"/>.</summary>
public static unsafe class AudioDecoder
{
    /// <summary>Decodes <paramref name="data"/> as <paramref name="type"/> (or by its signature for <see cref="AudioType.Unknown"/>).</summary>
    /// <exception cref="InvalidDataException">The bytes are not audio of that type.</exception>
    public static AudioClip Decode(byte[] data, AudioType type, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (type == AudioType.Unknown) type = Sniff(data);
        string fileType = type switch
        {
            AudioType.Wav => ".wav",
            AudioType.Mpeg => ".mp3",
            AudioType.OggVorbis => ".ogg",
            _ => throw new InvalidDataException($"Audio '{name}' ({data.Length} bytes) is in no format the engine decodes."),
        };
        if (data.Length == 0) throw new InvalidDataException($"Audio '{name}' is empty; expected {type} data.");
        RaylibLog.Route();

        var wave = Rl.Raylib.LoadWaveFromMemory(fileType, data);
        try
        {
            if (!Rl.Raylib.IsWaveValid(wave) || wave.SampleCount == 0 || wave.Channels == 0)
                throw new InvalidDataException($"Audio '{name}' ({data.Length} bytes) does not decode as {type}.");
            int channels = (int)wave.Channels;
            long count = (long)wave.SampleCount * channels;
            if (count > Array.MaxLength) throw new InvalidDataException($"Audio '{name}' is too long to hold in memory ({wave.SampleCount} frames).");
            var samples = new float[count];
            float* decoded = Rl.Raylib.LoadWaveSamples(wave);
            try { new ReadOnlySpan<float>(decoded, (int)count).CopyTo(samples); }
            finally { Rl.Raylib.UnloadWaveSamples(decoded); }
            return AudioClip.Wrap(name ?? "", samples, channels, (int)wave.SampleRate);
        }
        finally
        {
            Rl.Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The type named by the bytes' signature: RIFF/WAVE, OggS, an ID3 tag or an MPEG frame sync.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioType.OggVorbis;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioType.Mpeg;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioType.Mpeg;
        return AudioType.Unknown;
    }
}
