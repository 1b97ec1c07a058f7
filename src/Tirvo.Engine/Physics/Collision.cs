// The record handed to collision handlers: the other collider and its body, the contact points,
// the relative velocity and the impulse of the step. The physics layer keeps one record per side of
// each contact and refreshes it every fixed step, so enter/stay/exit allocate nothing after enter.
// Depends on Collider, Rigidbody, ContactPoint.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Physics;

/// <summary>A collision contact as one of its two colliders sees it.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    internal Collision(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
    }

    /// <summary>The collider of the object that receives this record.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Transform transform => collider.transform;

    public SceneObject sceneObject => collider.sceneObject;

    /// <summary>Velocity of the other body relative to this one (other minus this) at the start of the step's contact solve.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>The impulse the solver applied to this side in the step, zero when none was needed.</summary>
    public Vector3 impulse { get; internal set; }

    /// <summary>The contact points; this layer reports one per contact.</summary>
    public ContactPoint[] contacts => _contacts;

    public int contactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];

    internal void SetContact(in ContactPoint contact) => _contacts[0] = contact;
}
