// A clipping rectangle for UI: everything drawn under this object (its own graphic included) is
// cut to its rectangle on screen, and the pointer hits nothing of it outside. Masks inside masks
// clip to where they overlap. A scroll view's viewport carries one so that items cut by its edge
// are drawn cut. The rectangle is the screen bounds of the object's RectTransform. Depends on Core.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Ui;

/// <summary>Clips the UI below its object to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask2D : ScriptComponent
{
}
