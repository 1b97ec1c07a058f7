// A rigid body: makes the colliders on its object (and its children) move under gravity, forces and
// velocity in the physics scene's fixed steps, pushed out of the solid colliders it runs into. Bodies
// translate only; they do not spin. A kinematic body is moved by its transform alone and acts on
// dynamic bodies like a moving wall. Depends on Core (ScriptComponent, Transform), PhysicsScene.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Physics;

/// <summary>Puts its scene object under the physics simulation: gravity, velocity and contact response.</summary>
public sealed class Rigidbody : ScriptComponent
{
    private float _mass = 1f;
    private Vector3 _force;

    /// <summary>Mass in kilograms, above zero; heavier bodies give way less in contacts between bodies.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of the rigid body on '{name}' must be a positive number.");
            _mass = value;
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 velocity { get; set; }

    public bool useGravity { get; set; } = true;

    /// <summary>A kinematic body ignores gravity, forces and contacts; its transform alone moves it.</summary>
    public bool isKinematic { get; set; }

    /// <summary>Linear damping per second; 0 keeps velocity.</summary>
    public float drag { get; set; }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>Adds a force (newtons) applied over the next fixed step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    /// <summary>Moves the body to <paramref name="target"/>; the usual way to drive a kinematic body.</summary>
    public void MovePosition(Vector3 target) => transform.position = target;

    internal bool IsSimulated { get; private set; }

    internal bool IsDynamic => !isKinematic;

    internal float InverseMass => isKinematic ? 0f : 1f / _mass;

    /// <summary>The velocity after integration and before the contact solve of the current step.</summary>
    internal Vector3 StepVelocity { get; set; }

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic)
        {
            _force = Vector3.zero;
            StepVelocity = velocity;
            return;
        }
        var v = velocity + _force / _mass * dt;
        if (useGravity) v += gravity * dt;
        if (drag > 0) v /= 1f + drag * dt;
        _force = Vector3.zero;
        velocity = v;
        StepVelocity = v;
        transform.position += v * dt;
    }

    protected internal override void OnEnable()
    {
        IsSimulated = true;
        PhysicsScene.For(sceneObject.World).Add(this);
    }

    protected internal override void OnDisable()
    {
        IsSimulated = false;
        PhysicsScene.For(sceneObject.World).Remove(this);
    }
}
