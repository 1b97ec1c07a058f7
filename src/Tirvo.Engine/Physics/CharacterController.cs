// A character controller: an upright capsule moved only by Move, which walks it through the world
// and slides it along the solid colliders it meets instead of passing through them. The motion is cut
// into steps no longer than a quarter of the radius; after each, the capsule is pushed out of every
// overlap. A contact whose normal is within the slope limit of straight up is ground: the capsule is
// lifted straight up out of it (so it neither sinks nor slides down a walkable slope) and counts as
// grounded. A side contact no higher than the step offset above the feet is climbed by lifting the
// capsule onto it. Everything else is a wall or a ceiling and is pushed out along its normal, which
// keeps the part of the motion along the surface: the slide. Depends on Collider, PhysicsScene, Core.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Physics;

/// <summary>A capsule that moves by explicit motions with collision and sliding, for player characters.</summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 256;
    private const int MaxOverlaps = 32;

    private readonly PhysicsScene.Contact[] _overlaps = new PhysicsScene.Contact[MaxOverlaps];
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>Capsule radius; default 0.5.</summary>
    public float radius
    {
        get => _radius;
        set => _radius = Positive(value, nameof(radius));
    }

    /// <summary>Capsule height, caps included; default 2.</summary>
    public float height
    {
        get => _height;
        set => _height = Positive(value, nameof(height));
    }

    /// <summary>Steepest ground, in degrees from level, that counts as floor; default 45.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Tallest ledge, above the feet, that the controller steps onto; default 0.3.</summary>
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>True when the last Move ended standing on ground.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>The sides that touched something in the last Move.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The distance actually moved by the last Move, per second of that frame.</summary>
    public Vector3 velocity { get; private set; }

    internal override Shape GetShape() => CapsuleCollider.Capsule(this, center, _radius, _height, 1);

    /// <summary>Moves by <paramref name="motion"/> (world units) with collision; returns the sides that touched.</summary>
    /// <exception cref="ArgumentException">The motion has a component that is not a finite number.</exception>
    /// <exception cref="InvalidOperationException">The controller is disabled or its object inactive.</exception>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.x) || !float.IsFinite(motion.y) || !float.IsFinite(motion.z))
            throw new ArgumentException($"Motion {motion} of the character controller on '{name}' is not a finite vector.", nameof(motion));
        if (!IsRegistered || destroyed)
            throw new InvalidOperationException($"The character controller on '{name}' cannot move while it is disabled or its object is inactive.");

        var scene = PhysicsScene.For(sceneObject.World);
        var start = transform.position;
        var flags = CollisionFlags.None;
        bool ground = false;
        float stepLength = MathF.Max(_radius * 0.25f, 1e-3f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.magnitude / stepLength), 1, MaxSubsteps);
        var part = motion / steps;
        var overlaps = _overlaps;
        for (int s = 0; s < steps; s++)
        {
            transform.position += part;
            flags |= Depenetrate(scene, overlaps, ref ground);
        }
        // Standing still on a floor still counts as grounded: look just below the feet.
        if (!ground) ground = FloorBelow(scene, overlaps);
        if (ground) flags |= CollisionFlags.Below;

        collisionFlags = flags;
        isGrounded = ground;
        float dt = Time.deltaTime;
        velocity = dt > 0 ? (transform.position - start) / dt : Vector3.zero;
        return flags;
    }

    private CollisionFlags Depenetrate(PhysicsScene scene, PhysicsScene.Contact[] overlaps, ref bool ground)
    {
        var flags = CollisionFlags.None;
        float floorCos = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);
        for (int pass = 0; pass < 4; pass++)
        {
            var shape = GetShape();
            int n = scene.Overlaps(shape, this, overlaps);
            if (n == 0) break;
            for (int i = 0; i < n; i++)
            {
                var c = overlaps[i];
                float feet = shape.A.y - shape.Radius;
                float ledge = c.Point.y - feet;
                if (c.Normal.y >= floorCos - 1e-4f)
                {
                    ground = true;
                    transform.position += new Vector3(0, c.Depth / MathF.Max(c.Normal.y, 1e-3f), 0);
                }
                else if (c.Normal.y > -0.5f && ledge > 1e-4f && ledge <= stepOffset)
                {
                    // A ledge low enough to step onto: rise to its top instead of stopping.
                    transform.position += new Vector3(0, ledge, 0);
                }
                else
                {
                    flags |= c.Normal.y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                    transform.position += c.Normal * c.Depth;
                }
                shape = GetShape();
            }
        }
        return flags;
    }

    private bool FloorBelow(PhysicsScene scene, PhysicsScene.Contact[] overlaps)
    {
        var probe = GetShape();
        float drop = Physics.defaultContactOffset;
        probe.A.y -= drop;
        probe.B.y -= drop;
        float floorCos = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);
        int n = scene.Overlaps(probe, this, overlaps);
        for (int i = 0; i < n; i++)
            if (overlaps[i].Normal.y >= floorCos - 1e-4f) return true;
        return false;
    }

    private float Positive(float value, string what)
    {
        if (!(value > 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"The character controller {what} on '{name}' must be a positive number.");
        return value;
    }
}
