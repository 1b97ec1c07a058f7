using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>One UI rectangle as the screen shows it: corners in pixels from the bottom-left (lower-left, upper-left, upper-right, lower-right), its colour and texture, the graphic it belongs to, the screen rectangle that clips it (null: none) and the region of the texture it shows (null: all of it).</summary>
public readonly record struct UiQuad(Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, Color color, Texture2D? texture,
    UiGraphic? graphic = null, Rect? clip = null, Rect? uv = null);
