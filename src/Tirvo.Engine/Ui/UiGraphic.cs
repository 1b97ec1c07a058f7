// The base of UI elements that draw a rectangle and can be hit by the pointer. Each one keeps
// its object's RectTransform (adding one when missing) and is found by the UI event system and
// the window's UI pass through the canvas above it. Depends on Core and Rendering (Color).
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>A UI element that draws its rectangle and can be the target of pointer notifications.</summary>
public abstract class UiGraphic : ScriptComponent
{
    private RectTransform? _rect;

    /// <summary>The colour the rectangle is drawn in.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this element; false lets the pointer pass to what lies below.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => _rect is { destroyed: false } r ? r : _rect = EnsureRect();

    protected internal override void Awake() => _rect = EnsureRect();

    private RectTransform EnsureRect() => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
}
