namespace Tirvo.Engine.Ui;

/// <summary>Where a root canvas sits: over the whole screen, or on a plane in front of a camera.</summary>
public enum CanvasRenderMode
{
    /// <summary>Pixel space over everything the cameras drew; one canvas unit is one pixel divided by the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A plane at planeDistance in front of worldCamera, filling its view; overlay when no camera is set.</summary>
    ScreenSpaceCamera = 1,
}
