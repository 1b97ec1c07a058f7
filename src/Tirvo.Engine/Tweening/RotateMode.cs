namespace Tirvo.Engine.Tweening;

/// <summary>How a rotation tween turns: the short way, through full Euler angles, or by adding around an axis.</summary>
public enum RotateMode
{
    Fast,
    FastBeyond360,
    WorldAxisAdd,
    LocalAxisAdd,
}
