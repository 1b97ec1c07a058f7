using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>One UI rectangle as the screen shows it: corners in pixels from the bottom-left (lower-left, upper-left, upper-right, lower-right) and its colour.</summary>
public readonly record struct UiQuad(Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, Color color, Texture2D? texture);
