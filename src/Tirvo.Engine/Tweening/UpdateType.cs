namespace Tirvo.Engine.Tweening;

/// <summary>Which step of the frame advances a tween; Manual tweens move only through Tweens.ManualUpdate.</summary>
public enum UpdateType
{
    Normal,
    Late,
    Fixed,
    Manual,
}
