// The orientations a display can report, with the codes hosts and scripts compare against.
namespace Tirvo.Engine.Rendering;

/// <summary>How the display is turned relative to the device's natural upright position.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
