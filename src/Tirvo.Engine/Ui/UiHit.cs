using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>One UI element under a screen point: the graphic, its root canvas and the camera that canvas is seen through.</summary>
public readonly record struct UiHit(UiGraphic graphic, Canvas canvas, Camera? camera)
{
    public Tirvo.Engine.Core.SceneObject sceneObject => graphic.sceneObject;
}
