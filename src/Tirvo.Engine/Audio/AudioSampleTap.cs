// The callback that receives blocks of float samples on the engine's audio thread.
namespace Tirvo.Engine.Audio;

/// <summary>Receives one block of interleaved float samples on the audio thread; it may change them in place (to silence them, for one).</summary>
/// <param name="samples">The block, interleaved by channel; valid only during the call.</param>
/// <param name="channels">Channels per frame (2 for the engine's stereo output).</param>
public delegate void AudioSampleTap(Span<float> samples, int channels);
