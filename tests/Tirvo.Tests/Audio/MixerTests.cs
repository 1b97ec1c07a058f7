/*
 * Checks how sources are mixed into the block the listener hears: volume, resampling, looping,
 * seeking, stopping and the sample taps. Source and TapListener build the two ends in the world
 * that AudioScope sets up, and a test then calls Mix once per 480-frame stereo block at 48 kHz.
 * Taps run inside Mix, so their copies can be compared as soon as it returns. The last test starts
 * the real mixer thread instead and waits for it.
 */
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    private readonly AudioScope _audio = new();

    public void Dispose() => _audio.Dispose();

    /// <summary>
    /// The callback sets up the source before it awakes, so turning playOnAwake off here keeps it
    /// silent until a test calls Play.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Action<AudioSource>? configure = null) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.clip = clip;
            configure?.Invoke(s);
        });

    /// <summary>
    /// Adds a listener and returns a list that grows by one copied block per mix. A block mixed
    /// before this call is not in it, so the index counts from here.
    /// </summary>
    private static List<float[]> TapListener()
    {
        var blocks = new List<float[]>();
        new SceneObject("ear").AddComponent<AudioListener>().samplesMixed += (samples, channels) =>
        {
            Assert.Equal(2, channels);
            blocks.Add(samples.ToArray());
        };
        return blocks;
    }

    [Fact]
    public void A_playing_tone_reaches_the_listener_tap_at_its_volume_on_both_channels()
    {
        var blocks = TapListener();
        var tone = AudioClip.Create("tone", WavFile.Sine(4800, 1, 48000, 1000, 0.8f), 1, 48000);
        var source = Source(tone, s => s.volume = 0.5f);
        source.Play();

        _audio.Mix();
        _audio.Mix();

        Assert.Equal(2, blocks.Count);
        for (int f = 0; f < 960; f++)
        {
            // The clip's 0.8 times the source volume of 0.5 gives a peak of 0.4.
            float expected = 0.4f * MathF.Sin(2 * MathF.PI * 1000 * f / 48000);
            // Frame 500, for example, is found in block 1 at frame 20, that is at floats 40 and
            // 41. Running over both blocks would show a jump in phase where they meet.
            var block = blocks[f / 480];
            Assert.Equal(expected, block[(f % 480) * 2], 1e-4f);
            Assert.Equal(expected, block[(f % 480) * 2 + 1], 1e-4f);
        }
        Assert.Equal(960, source.timeSamples);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_and_keeps_its_channels_apart()
    {
        var blocks = TapListener();
        // The channels hold different values, so swapping or blending them would show, while a
        // constant signal stays exact under interpolation.
        var source = Source(AudioScope.Constant(0.25f, -0.5f, 2400, 24000));
        source.Play();

        _audio.Mix();

        Assert.All(Enumerable.Range(0, 480), f => Assert.Equal((0.25f, -0.5f), (blocks[0][f * 2], blocks[0][f * 2 + 1])));
        // 480 output frames at 48 kHz take 240 frames of a 24 kHz clip.
        Assert.Equal(240, source.timeSamples);
        Assert.Equal(0.01f, source.time, 5);
    }

    [Fact]
    public void Sources_add_up_and_the_listener_volume_scales_the_mix()
    {
        var blocks = TapListener();
        Source(AudioScope.Constant(0.1f, 0.1f, 4800, 48000)).Play();
        Source(AudioScope.Constant(0.2f, -0.3f, 4800, 48000)).Play();
        // The volume is static, set on the type and not on one listener. Left becomes (0.1 + 0.2)
        // * 0.5 = 0.15 and right (0.1 - 0.3) * 0.5 = -0.1.
        AudioListener.volume = 0.5f;

        _audio.Mix();

        Assert.Equal(0.15f, blocks[0][0], 1e-6f);
        Assert.Equal(-0.1f, blocks[0][1], 1e-6f);
    }

    [Fact]
    public void A_source_tap_sees_its_own_block_and_silencing_it_keeps_it_out_of_the_mix()
    {
        var heard = TapListener();
        var recorded = new List<float[]>();
        var source = Source(AudioScope.Constant(0.3f, 0.3f, 4800, 48000));
        source.samplesProduced += (samples, _) =>
        {
            recorded.Add(samples.ToArray());
            // The tap gets the source's own buffer before it is added to the mix, so clearing it
            // removes the sound. The copy must be taken first.
            samples.Clear();
        };
        source.Play();

        _audio.Mix();

        Assert.All(recorded[0], s => Assert.Equal(0.3f, s));
        Assert.All(heard[0], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_muted_source_keeps_playing_and_gives_silence()
    {
        var recorded = new List<float[]>();
        var source = Source(AudioScope.Constant(0.3f, 0.3f, 4800, 48000), s => s.mute = true);
        source.samplesProduced += (samples, _) => recorded.Add(samples.ToArray());
        source.Play();

        _audio.Mix();

        Assert.True(source.isPlaying);
        Assert.All(recorded[0], s => Assert.Equal(0f, s));
        // Muting zeroes the samples but the position still moves on by a whole block.
        Assert.Equal(480, source.timeSamples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_shot_clip_ends_playing_and_a_looping_one_wraps(bool loop)
    {
        var blocks = TapListener();
        var source = Source(AudioScope.Constant(0.5f, 0.5f, 600, 48000), s => s.loop = loop);
        source.Play();

        _audio.Mix();
        _audio.Mix();

        // Two blocks cover 960 frames and the clip has 600, so the one-shot source has ended by
        // now.
        Assert.Equal(loop, source.isPlaying);
        // Frames 600..959 are past the clip's end: silence for a one-shot clip, the start again for a loop.
        Assert.Equal(0.5f, blocks[1][119 * 2]);
        Assert.Equal(loop ? 0.5f : 0f, blocks[1][120 * 2]);
        _audio.Mix();
        // This is frame 960 overall. In the loop it falls on frame 360 of the clip, and the
        // one-shot source stays silent.
        Assert.Equal(loop ? 0.5f : 0f, blocks[2][0]);
    }

    [Fact]
    public void Stop_silences_the_next_block_and_Play_starts_from_the_beginning()
    {
        var blocks = TapListener();
        var source = Source(AudioScope.Constant(0.5f, 0.5f, 4800, 48000));
        source.Play();
        _audio.Mix();

        source.Stop();
        _audio.Mix();
        Assert.False(source.isPlaying);
        Assert.All(blocks[1], s => Assert.Equal(0f, s));

        source.Play();
        // Play after Stop rewinds at once, before another block is mixed; the position had been
        // 480.
        Assert.Equal(0, source.timeSamples);
        _audio.Mix();
        Assert.Equal(480, source.timeSamples);
    }

    [Fact]
    public void Setting_the_time_moves_the_next_block_there()
    {
        var ramp = new float[48000];
        // The value at a frame equals its time in seconds, so a sample read back tells where
        // playback stood.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 48000f;
        var blocks = TapListener();
        var source = Source(AudioClip.Create("ramp", ramp, 1, 48000));
        source.Play();
        source.time = 0.5f;

        _audio.Mix();

        Assert.Equal(0.5f, blocks[0][0], 1e-6f);
        // Half a second is frame 24000, and the mixed block adds 480.
        Assert.Equal(24480, source.timeSamples);
    }

    [Fact]
    public void A_disabled_or_destroyed_source_stops()
    {
        var a = Source(AudioScope.Constant(0.5f, 0.5f, 4800, 48000));
        var b = Source(AudioScope.Constant(0.5f, 0.5f, 4800, 48000));
        a.Play();
        b.Play();

        a.enabled = false;
        SceneObject.DestroyImmediate(b.sceneObject);
        // The listener is added after both sources have stopped, so its first block must already
        // be silent.
        var blocks = TapListener();
        _audio.Mix();

        Assert.False(a.isPlaying);
        Assert.All(blocks[0], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Play_on_awake_starts_a_source_that_has_a_clip()
    {
        var source = new SceneObject("auto").AddComponent<AudioSource>(s => s.clip = AudioScope.Constant(0.5f, 0.5f, 4800, 48000));
        // No Play call and no mix come before this: waking up with a clip is enough, while the
        // source without one stays stopped.
        Assert.True(source.isPlaying);
        Assert.False(new SceneObject("empty").AddComponent<AudioSource>().isPlaying);
    }

    [Fact]
    public void A_throwing_tap_does_not_stop_the_mix_and_is_logged_once()
    {
        using var log = new Tirvo.Tests.Engine.LogCapture();
        var listener = new SceneObject("ear").AddComponent<AudioListener>();
        int calls = 0;
        listener.samplesMixed += (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("broken recorder");
        };

        _audio.Mix();
        _audio.Mix();

        // The tap is called again after it threw, so one failure does not detach it; only the
        // repeated log entry is held back.
        Assert.Equal(2, calls);
        Assert.Single(log.Of(Tirvo.Engine.Diagnostics.LogKind.Exception), m => m.Contains("broken recorder"));
    }

    [Fact]
    public void The_audio_thread_hands_blocks_to_taps_by_itself()
    {
        int blocks = 0;
        new SceneObject("ear").AddComponent<AudioListener>().samplesMixed += (samples, _) =>
        {
            // A block of 480 stereo frames is 960 floats. The count is interlocked because this
            // runs on the mixer's thread while the test thread polls it.
            if (samples.Length == 960) Interlocked.Increment(ref blocks);
        };
        // AudioScope turned autoStart off, so the thread has to be started explicitly here.
        AudioMixer.Shared.Start();

        for (int i = 0; i < 500 && Volatile.Read(ref blocks) < 3; i++) Thread.Sleep(10);

        // Stopped before the assertion, so that a failing count does not leave the thread running
        // into other tests.
        AudioMixer.Shared.Stop();
        Assert.True(Volatile.Read(ref blocks) >= 3, $"only {blocks} blocks in 5 seconds");
    }
}
