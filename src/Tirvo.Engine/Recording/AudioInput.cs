// The audio input of the recorder package: taps an audio source's own blocks (optionally
// silencing them afterwards, so the source is recorded but not heard) or the listener's mixed
// output, and hands every block to the writer with the clock's timestamp, on the engine's audio
// thread. Blocks whose channel count differs from the writer's are folded or spread into a
// scratch buffer kept by the input. Depends on Audio (AudioSource, AudioListener taps) and MP4Recorder.
using Tirvo.Engine.Audio;

namespace Tirvo.Engine.Recording;

/// <summary>Feeds an <see cref="MP4Recorder"/> with the samples of an audio source or of the audio listener.</summary>
public sealed class AudioInput : IDisposable
{
    private readonly MP4Recorder _recorder;
    private readonly IClock _clock;
    private readonly AudioSource? _source;
    private readonly AudioListener? _listener;
    private readonly bool _mute;
    private readonly AudioSampleTap _tap;
    private float[] _scratch = [];
    private volatile bool _disposed;

    /// <summary>Records every block <paramref name="source"/> produces; with <paramref name="mute"/> the block is silenced after recording.</summary>
    public AudioInput(MP4Recorder recorder, IClock clock, AudioSource source, bool mute)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _mute = mute;
        _tap = OnSamples;
        _source.samplesProduced += _tap;
    }

    /// <summary>Records every block of the scene's mixed sound that reaches <paramref name="listener"/>.</summary>
    public AudioInput(MP4Recorder recorder, IClock clock, AudioListener listener)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        _tap = OnSamples;
        _listener.samplesMixed += _tap;
    }

    /// <summary>Stops recording; a block already being delivered may still arrive and is ignored.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_source != null) _source.samplesProduced -= _tap;
        if (_listener != null) _listener.samplesMixed -= _tap;
    }

    private void OnSamples(Span<float> samples, int channels)
    {
        if (_disposed || channels < 1) return;
        long timestamp = _clock.timestamp;
        int target = _recorder.channelCount;
        if (channels == target || target < 1)
        {
            _recorder.CommitSamples(samples, timestamp);
        }
        else
        {
            int frames = samples.Length / channels;
            int needed = frames * target;
            // Grows only when a longer block arrives; the mixer's blocks have one size.
            if (_scratch.Length < needed) _scratch = new float[needed];
            var dst = _scratch.AsSpan(0, needed);
            for (int f = 0; f < frames; f++)
            {
                if (target == 1)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += samples[f * channels + c];
                    dst[f] = sum / channels;
                }
                else
                {
                    for (int c = 0; c < target; c++) dst[f * target + c] = samples[f * channels + Math.Min(c, channels - 1)];
                }
            }
            _recorder.CommitSamples(dst, timestamp);
        }
        if (_mute) samples.Clear();
    }
}
