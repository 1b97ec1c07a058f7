// A capsule collider: a cylinder with hemispherical ends along one local axis. The height (end to end,
// caps included) scales with that axis, the radius with the larger of the other two.
// Depends on Collider, Shape.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>A capsule-shaped collider.</summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public Vector3 center { get; set; }

    /// <summary>Radius in local units; default 0.5.</summary>
    public float radius { get; set; } = 0.5f;

    /// <summary>Total length in local units, caps included; default 2.</summary>
    public float height { get; set; } = 2f;

    /// <summary>The local axis the capsule runs along: 0 for X, 1 for Y (default), 2 for Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction must be 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
        }
    }

    internal override Shape GetShape() => Capsule(this, center, radius, height, _direction);

    /// <summary>The world capsule of a local capsule on <paramref name="owner"/>'s transform.</summary>
    internal static Shape Capsule(Collider owner, Vector3 center, float radius, float height, int axis)
    {
        var t = owner.transform;
        var s = t.lossyScale;
        float along = MathF.Abs(s[axis]);
        float across = axis == 0 ? MaxAbs(s.y, s.z) : axis == 1 ? MaxAbs(s.x, s.z) : MaxAbs(s.x, s.y);
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var unit = Vector3.zero;
        unit[axis] = 1f;
        Vector3 dir = System.Numerics.Vector3.Transform(unit, t.rotation);
        Vector3 c = System.Numerics.Vector3.Transform(center, t.localToWorldMatrix);
        return Shape.Capsule(c - dir * half, c + dir * half, r);
    }
}
