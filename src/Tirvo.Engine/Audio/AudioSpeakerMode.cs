// Speaker layouts of the audio output; the value is the channel count. Depends on nothing.
namespace Tirvo.Engine.Audio;

/// <summary>The channel layout of the engine's audio output.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
}
