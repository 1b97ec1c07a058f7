namespace Tirvo.Engine.Tweening;

/// <summary>How a path tween orients its target (kept for content; this layer has no path tweens).</summary>
public enum PathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    Sidescroller2D,
}
