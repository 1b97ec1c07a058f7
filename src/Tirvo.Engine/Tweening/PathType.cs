namespace Tirvo.Engine.Tweening;

/// <summary>How a path joins its points (kept for content; this layer has no path tweens).</summary>
public enum PathType
{
    Linear,
    CatmullRom,
}
