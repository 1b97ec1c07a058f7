// A box collider: an oriented box of a given size around a local centre, scaled with its object.
// Depends on Collider, Shape.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A box-shaped collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>Edge lengths in the object's local space; default one unit each.</summary>
    public Vector3 size { get; set; } = Vector3.one;

    internal override Shape GetShape() =>
        Shape.Box(WorldPoint(center), transform.rotation, Vector3.Scale(size * 0.5f, transform.lossyScale));
}
