namespace Tirvo.Engine.Tweening;

/// <summary>How a tween repeats: from the start, back and forth, or on from where it ended.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
    Incremental,
}
