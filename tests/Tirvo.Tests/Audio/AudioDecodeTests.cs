/*
 * Checks AudioClip.Decode and AudioDecoder.Sniff on bytes in memory, without a world or a mixer.
 * PCM input is built by WavFile from known samples, so decoded values can be compared with their
 * source. MP3 and Ogg input is encoded by Ffmpeg from a generated tone, and lossy coding leaves
 * only format, length and peak to compare.
 */
using Tirvo.Engine.Audio;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Audio;

[Collection("Serial")]
public class AudioDecodeTests
{
    [Theory]
    [InlineData(8, 1, 8000)]
    [InlineData(8, 2, 22050)]
    [InlineData(16, 1, 44100)]
    [InlineData(16, 2, 48000)]
    public void Decodes_pcm_wav_into_float_samples_with_its_format(int bits, int channels, int frequency)
    {
        // Per frame: 0.5 on the first channel, -0.5 on the second, so channel order is visible.
        int frames = 300;
        var source = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                source[f * channels + c] = c == 0 ? 0.5f : -0.5f;

        var clip = AudioClip.Decode(WavFile.Pcm(source, channels, frequency, bits), AudioType.Wav, "tone");

        Assert.Equal(("tone", channels, frequency, frames), (clip.name, clip.channels, clip.frequency, clip.samples));
        // Length is in seconds and counts frames, not single floats: 300 frames at 8000 Hz give
        // 0.0375, whatever the channel count.
        Assert.Equal(frames / (float)frequency, clip.length, 5);
        var data = new float[frames * channels];
        Assert.True(clip.GetData(data, 0));
        // Allows two quantization steps: 8-bit samples lie 1/128 apart and 16-bit ones 1/32768.
        float tolerance = bits == 8 ? 1f / 64 : 1f / 16384;
        for (int i = 0; i < data.Length; i++) Assert.Equal(source[i], data[i], tolerance);
    }

    [Theory]
    [InlineData(AudioType.Wav)]
    [InlineData(AudioType.Mpeg)]
    [InlineData(AudioType.OggVorbis)]
    [InlineData(AudioType.Unknown)]
    public void Bytes_that_are_not_audio_fail_with_a_clear_error(AudioType type)
    {
        var junk = "this is not sound at all, just text"u8.ToArray();
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(junk, type, "junk"));
        // The name passed to Decode must appear in the message, so a failure can be traced to its
        // clip.
        Assert.Contains("junk", ex.Message);
    }

    [Fact]
    public void Empty_bytes_fail_with_a_clear_error() =>
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode([], AudioType.Wav, "empty"));

    [Fact]
    public void Unknown_type_is_told_by_the_signature()
    {
        var wav = WavFile.Pcm(WavFile.Sine(100, 1, 8000, 440, 0.5f), 1, 8000, 16);
        Assert.Equal(AudioType.Wav, AudioDecoder.Sniff(wav));
        // Decoding with Unknown has to find the WAV format from the bytes alone, and 100 frames
        // come back.
        Assert.Equal(100, AudioClip.Decode(wav, AudioType.Unknown).samples);
        Assert.Equal(AudioType.OggVorbis, AudioDecoder.Sniff("OggS...."u8));
        Assert.Equal(AudioType.Mpeg, AudioDecoder.Sniff("ID3\u0004"u8));
    }

    [FfmpegTheory]
    [InlineData(AudioType.Mpeg, "tone.mp3", new[] { "-c:a", "libmp3lame", "-b:a", "128k" })]
    [InlineData(AudioType.OggVorbis, "tone.ogg", new[] { "-c:a", "libvorbis" })]
    public void Decodes_compressed_audio_encoded_from_a_generated_tone(AudioType type, string file, string[] codec)
    {
        using var folder = new TempFolder();
        var wav = folder.Combine("tone.wav");
        // One second of stereo at 44100 Hz, which makes 44100 the lowest frame count accepted
        // below.
        File.WriteAllBytes(wav, WavFile.Pcm(WavFile.Sine(44100, 2, 44100, 440, 0.5f), 2, 44100, 16));
        var encoded = folder.Combine(file);
        Ffmpeg.Encode(wav, encoded, codec);

        var clip = AudioClip.Decode(File.ReadAllBytes(encoded), type, "tone");

        Assert.Equal((2, 44100), (clip.channels, clip.frequency));
        // Encoders pad the start and the end by a few frames.
        Assert.InRange(clip.samples, 44100, 44100 + 4096);
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        // The tone was made at 0.5, and lossy coding shifts the peak slightly, so a band around it
        // is accepted.
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
    }
}
