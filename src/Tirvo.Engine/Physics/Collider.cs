// The base of every collider: a shape on a scene object that raycasts hit and that takes part in
// trigger and collision tracking while it is enabled on an active object (it registers with the
// world's physics scene in OnEnable and leaves it in OnDisable). Depends on Core (ScriptComponent,
// Transform), PhysicsScene, Shape, Geometry.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Physics;

/// <summary>A physics shape on a scene object: hit by raycasts, and a source of trigger and collision contacts.</summary>
public abstract class Collider : ScriptComponent
{
    private protected Collider() { }

    /// <summary>A trigger reports contacts but never blocks or pushes anything.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The rigid body on this object or the nearest ancestor, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = destroyed ? null : transform; t != null; t = t.parent)
            {
                var body = t.sceneObject.GetComponent<Rigidbody>();
                if (body is { IsSimulated: true }) return body;
            }
            return null;
        }
    }

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public virtual Bounds bounds => GetShape().Bounds;

    /// <summary>Registration number in the physics scene; orders contact pairs.</summary>
    internal int Id { get; set; }

    internal bool IsRegistered { get; set; }

    /// <summary>The rigid body found at the start of the current fixed step.</summary>
    internal Rigidbody? Body { get; set; }

    internal abstract Shape GetShape();

    /// <summary>This collider alone against a ray; what the world queries call per collider.</summary>
    internal virtual bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        return Geometry.Ray(GetShape(), origin, direction, maxDistance, out distance, out normal);
    }

    /// <summary>Casts a ray against this collider only, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (destroyed || ray.direction == Vector3.zero || !(maxDistance >= 0)) return false;
        if (!RaycastCore(ray.origin, ray.direction, maxDistance, out float t, out var n, out int tri)) return false;
        hitInfo = new RaycastHit { point = ray.GetPoint(t), normal = n, distance = t, collider = this, triangleIndex = tri };
        return true;
    }

    protected internal override void OnEnable() => PhysicsScene.For(sceneObject.World).Add(this);

    protected internal override void OnDisable() => PhysicsScene.For(sceneObject.World).Remove(this);

    /// <summary>World position of a point given in the object's local space.</summary>
    private protected Vector3 WorldPoint(Vector3 local) => System.Numerics.Vector3.Transform(local, transform.localToWorldMatrix);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
