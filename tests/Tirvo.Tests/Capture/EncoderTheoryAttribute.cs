// Marks a table of cases that drive the real encoder: skipped, with the reason, when ffmpeg is missing.
namespace Tirvo.Tests.Capture;

/// <summary>A theory that runs only when ffmpeg and ffprobe are installed.</summary>
public sealed class EncoderTheoryAttribute : TheoryAttribute
{
    public EncoderTheoryAttribute()
    {
        if (!Encoder.Available) Skip = Encoder.MissingReason;
    }
}
