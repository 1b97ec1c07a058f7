namespace Tirvo.Engine.Rendering;

/// <summary>Where a text block sits against its anchor: vertically upper, middle or lower; horizontally left, centre or right (3D text at its object's position, UI text in its rectangle).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
