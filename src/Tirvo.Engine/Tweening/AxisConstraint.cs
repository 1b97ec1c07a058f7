namespace Tirvo.Engine.Tweening;

/// <summary>The one axis a vector tween moves along, or none for all.</summary>
[System.Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
