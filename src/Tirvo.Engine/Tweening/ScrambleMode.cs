namespace Tirvo.Engine.Tweening;

/// <summary>The characters a text tween scrambles with (kept for content; this layer has no text tweens).</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    Custom,
}
