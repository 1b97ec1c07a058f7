using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>One UI element under a screen point: the graphic, its root canvas, the camera that canvas is seen through, and the screen rectangle its masks clip it to (null: none).</summary>
public readonly record struct UiHit(UiGraphic graphic, Canvas canvas, Camera? camera, Rect? clip = null)
{
    public Tirvo.Engine.Core.SceneObject sceneObject => graphic.sceneObject;

    /// <summary>True when the graphic takes the pointer at <paramref name="screenPoint"/>: a raycast target, inside its rectangle and inside its clip.</summary>
    public bool Takes(Vector2 screenPoint) =>
        graphic.raycastTarget && (clip is not { } c || c.Contains(screenPoint)) && graphic.rectTransform.ContainsLaidOut(screenPoint, camera);
}
