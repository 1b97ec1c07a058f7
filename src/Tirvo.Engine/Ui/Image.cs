// A plain UI rectangle: its texture stretched over the rectangle and tinted by its colour, or the
// colour alone. Partial so that other members (sprites, for one) can live in their own files.
// Depends on UiGraphic and Rendering.
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>A UI rectangle drawn in one colour, tinting its texture when it has one.</summary>
public sealed partial class Image : UiGraphic
{
    /// <summary>The picture stretched over the rectangle; null draws the colour alone.</summary>
    public Texture2D? texture { get; set; }
}
