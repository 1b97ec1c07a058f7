// Tween shortcuts for the UI: colours and alpha of graphics (images, text), and the anchored
// position and size of rect transforms, the usual motion of panels and buttons.
using System.Numerics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;

namespace Tirvo.Engine.Tweening;

/// <summary>Tween shortcuts on UI graphics and rect transforms.</summary>
public static class TweenUi
{
    public static Tweener TweenColor(this UiGraphic target, Color endValue, float duration) =>
        TweenShortcuts.Colour(() => target.color, c => target.color = c, endValue, duration, target);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tweener TweenFade(this UiGraphic target, float endValue, float duration) =>
        TweenShortcuts.Axis(() => target.color.a, a => target.color = target.color with { a = a }, endValue, duration, target);

    public static Tweener TweenAnchorPos(this RectTransform target, Vector2 endValue, float duration) =>
        TweenShortcuts.Vector2D(() => target.anchoredPosition, v => target.anchoredPosition = v, endValue, duration, target);

    public static Tweener TweenAnchorPosX(this RectTransform target, float endValue, float duration) =>
        TweenShortcuts.Axis(() => target.anchoredPosition.x, v => target.anchoredPosition = target.anchoredPosition with { x = v }, endValue, duration, target);

    public static Tweener TweenAnchorPosY(this RectTransform target, float endValue, float duration) =>
        TweenShortcuts.Axis(() => target.anchoredPosition.y, v => target.anchoredPosition = target.anchoredPosition with { y = v }, endValue, duration, target);

    public static Tweener TweenSizeDelta(this RectTransform target, Vector2 endValue, float duration) =>
        TweenShortcuts.Vector2D(() => target.sizeDelta, v => target.sizeDelta = v, endValue, duration, target);
}
