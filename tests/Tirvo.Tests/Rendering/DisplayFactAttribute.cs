// Marks a test that needs a real GL window: it is skipped, not failed, when no X display is set.
namespace Tirvo.Tests.Rendering;

/// <summary>A fact that runs only when DISPLAY names an X display (for example under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run to draw into a real GL window.";
    }
}
