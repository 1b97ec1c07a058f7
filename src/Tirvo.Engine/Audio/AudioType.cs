// The encodings an audio clip can be decoded from. Depends on nothing.
namespace Tirvo.Engine.Audio;

/// <summary>The file format of encoded audio bytes.</summary>
public enum AudioType
{
    /// <summary>Not known: the decoder tells the format from the bytes' signature.</summary>
    Unknown,

    /// <summary>RIFF WAVE, PCM or float samples.</summary>
    Wav,

    /// <summary>MPEG audio (layer III).</summary>
    Mpeg,

    /// <summary>Ogg Vorbis.</summary>
    OggVorbis,
}
