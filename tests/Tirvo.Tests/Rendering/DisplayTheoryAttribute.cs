// Marks a table of cases that needs a real GL window: skipped, not failed, when no X display is set.
namespace Tirvo.Tests.Rendering;

/// <summary>A theory that runs only when DISPLAY names an X display (for example under xvfb-run).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run to draw into a real GL window.";
    }
}
