// Marks a test that drives the real encoder: skipped, with the reason, when ffmpeg is missing.
namespace Tirvo.Tests.Capture;

/// <summary>A fact that runs only when ffmpeg and ffprobe are installed.</summary>
public sealed class EncoderFactAttribute : FactAttribute
{
    public EncoderFactAttribute()
    {
        if (!Encoder.Available) Skip = Encoder.MissingReason;
    }
}
