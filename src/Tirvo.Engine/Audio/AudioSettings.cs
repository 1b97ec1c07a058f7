// The fixed format of the engine's audio output: the mixer thread produces 48 kHz stereo in
// blocks of 10 ms. Depends on nothing; read by the mixer and by code that records its output.
namespace Tirvo.Engine.Audio;

/// <summary>The sample rate, speaker layout and block size of the engine's audio output.</summary>
public static class AudioSettings
{
    /// <summary>Frames per second of the mixed output.</summary>
    public static int outputSampleRate => 48000;

    /// <summary>The output's layout; its value is the channel count.</summary>
    public static AudioSpeakerMode speakerMode => AudioSpeakerMode.Stereo;

    /// <summary>Frames per mixed block (10 ms at the output rate).</summary>
    public static int blockFrames => 480;
}
