// The mixer-side state of one audio source. The main thread writes the parameters (single
// volatile fields, so each read is whole) and requests starts and seeks through a generation
// counter; the audio thread owns the play position and reports the end of a one-shot clip.
// Neither side locks: a request is a value written first and a counter bumped after it.
namespace Tirvo.Engine.Audio;

/// <summary>What the mixer knows of one audio source.</summary>
internal sealed class AudioVoice
{
    public volatile AudioClip? Clip;
    public volatile float Volume = 1f;
    public volatile float Pitch = 1f;
    public volatile bool Loop;
    public volatile bool Mute;
    public volatile bool Playing;
    public volatile bool Paused;

    /// <summary>The source's sample taps; the event accessors replace it whole.</summary>
    public volatile AudioSampleTap? Tap;

    /// <summary>Frame to start from; written before <see cref="StartGeneration"/> is bumped.</summary>
    public double StartFrame;

    /// <summary>Bumped by each Play and each seek; the mixer applies the newest one.</summary>
    public volatile int StartGeneration;

    /// <summary>The start request the mixer last applied (audio thread).</summary>
    public int AppliedGeneration = -1;

    /// <summary>The start request whose clip ran out (audio thread writes, main thread reads).</summary>
    public volatile int FinishedGeneration = -1;

    private double _position;

    /// <summary>Play position in clip frames; written by the audio thread.</summary>
    public double Position
    {
        get => Volatile.Read(ref _position);
        set => Volatile.Write(ref _position, value);
    }
}
