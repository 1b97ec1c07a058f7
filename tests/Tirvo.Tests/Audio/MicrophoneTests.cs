using Tirvo.Engine.Audio;

namespace Tirvo.Tests.Audio;

[Collection("Serial")]
public sealed class MicrophoneTests : IDisposable
{
    private readonly AudioScope _audio = new();

    public void Dispose() => _audio.Dispose();

    [Fact]
    public void Without_a_device_there_is_nothing_to_record()
    {
        Assert.Empty(Microphone.devices);
        // A null name asks for the default device; with none present, Start gives null rather than
        // throwing.
        Assert.Null(Microphone.Start(null, true, 10, 48000));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void A_tone_device_fills_its_clip_block_by_block_on_the_audio_thread()
    {
        Microphone.AddDevice("Test mic", MicrophoneSignal.Tone(500, 0.5f));
        Assert.Equal(["Test mic"], Microphone.devices);

        var clip = Microphone.Start(null, true, 1, 16000)!;
        // One second at 16000 Hz makes a mono clip of 16000 samples, allocated in full before
        // anything is recorded.
        Assert.Equal((1, 16000, 16000), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0, Microphone.GetPosition(null));

        _audio.Mix();
        _audio.Mix();

        // 20 ms at 16 kHz.
        Assert.Equal(320, Microphone.GetPosition("Test mic"));
        var data = new float[320];
        clip.GetData(data, 0);
        // At 16 kHz a 500 Hz tone repeats after 32 samples, so sample 8 is the first peak at 0.5.
        // Checking across both blocks also shows that the phase carries over at sample 160.
        for (int i = 0; i < 320; i++) Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 500 * i / 16000f), data[i], 1e-4f);

        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_recording_that_does_not_loop_stops_at_the_end_of_its_clip()
    {
        Microphone.AddDevice("mic", MicrophoneSignal.Tone(100));
        Microphone.Start("mic", false, 1, 1000);

        // The clip holds 1000 samples and a block adds 10, so 100 blocks fill it and one more goes
        // past the end.
        for (int i = 0; i < 101; i++) _audio.Mix();

        Assert.False(Microphone.IsRecording("mic"));
    }

    [Fact]
    public void A_clip_device_is_heard_through_a_source_that_plays_the_recording()
    {
        Microphone.AddDevice("file", MicrophoneSignal.Clip(AudioScope.Constant(0.2f, 0.4f, 4800, 48000)));
        var recording = Microphone.Start("file", true, 1, 48000)!;
        var source = new Tirvo.Engine.Core.SceneObject("mic").AddComponent<AudioSource>(s => { s.playOnAwake = false; s.clip = recording; s.loop = true; });
        var heard = new List<float[]>();
        // The samples are copied because the block is only lent to the tap during the call.
        source.samplesProduced += (samples, _) => heard.Add(samples.ToArray());
        source.Play();

        _audio.Mix();

        // The clip's two channels are averaged into the mono recording; the recording is written before the mix reads it.
        Assert.Equal(0.3f, heard[0][0], 1e-6f);
        // Blocks are interleaved stereo, so 2 * 479 is the left sample of the last of 480 frames.
        Assert.Equal(0.3f, heard[0][2 * 479], 1e-6f);
    }
}
