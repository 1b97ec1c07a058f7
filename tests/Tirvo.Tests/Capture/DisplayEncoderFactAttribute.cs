// Marks a test that records what a real GL window draws: it needs both a display and the encoder.
namespace Tirvo.Tests.Capture;

/// <summary>A fact that runs only under an X display with ffmpeg and ffprobe installed.</summary>
public sealed class DisplayEncoderFactAttribute : FactAttribute
{
    public DisplayEncoderFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run to draw into a real GL window.";
        else if (!Encoder.Available)
            Skip = Encoder.MissingReason;
    }
}
