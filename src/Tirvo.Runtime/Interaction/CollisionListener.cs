// Turns the physics layer's trigger and collision notifications for its scene object into typed
// events that modules and scripts subscribe to. Each event object is made on the first add (or set
// by a caller); a notification without one costs a null test. On destruction every event is emptied,
// so event objects that subscribers kept stop calling them. Depends on the engine's physics layer
// (ITriggerHandler, ICollisionHandler, Collider, Collision) and its typed event (TypedEvent).
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.Interaction;

/// <summary>Raises subscribable events for the trigger and collision contacts of its scene object.</summary>
public class CollisionListener : ScriptComponent, ITriggerHandler, ICollisionHandler
{
    /// <summary>Callbacks that receive the other collider of a trigger contact.</summary>
    public class TriggerEvent : TypedEvent<Collider>
    {
        public TriggerEvent() : base() { }
    }

    /// <summary>Callbacks that receive the collision record of a collision contact.</summary>
    public class CollisionEvent : TypedEvent<Collision>
    {
        public CollisionEvent() : base() { }
    }

    public TriggerEvent? onTriggerEnter { get; set; }

    public TriggerEvent? onTriggerExit { get; set; }

    public TriggerEvent? onTriggerStay { get; set; }

    public CollisionEvent? onCollisionEnter { get; set; }

    public CollisionEvent? onCollisionExit { get; set; }

    public CollisionEvent? onCollisionStay { get; set; }

    public void AddListenerTriggerEnter(Action<Collider> action) => (onTriggerEnter ??= new TriggerEvent()).AddListener(action);

    public void AddListenerTriggerExit(Action<Collider> action) => (onTriggerExit ??= new TriggerEvent()).AddListener(action);

    public void AddListenerTriggerStay(Action<Collider> action) => (onTriggerStay ??= new TriggerEvent()).AddListener(action);

    public void AddListenerCollisionEnter(Action<Collision> action) => (onCollisionEnter ??= new CollisionEvent()).AddListener(action);

    public void AddListenerCollisionExit(Action<Collision> action) => (onCollisionExit ??= new CollisionEvent()).AddListener(action);

    public void AddListenerCollisionStay(Action<Collision> action) => (onCollisionStay ??= new CollisionEvent()).AddListener(action);

    /// <summary>Empties every event that exists, in property order; events never made stay null.</summary>
    public void RemoveAllListeners()
    {
        onTriggerEnter?.RemoveAllListeners();
        onTriggerExit?.RemoveAllListeners();
        onTriggerStay?.RemoveAllListeners();
        onCollisionEnter?.RemoveAllListeners();
        onCollisionExit?.RemoveAllListeners();
        onCollisionStay?.RemoveAllListeners();
    }

    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);

    public void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);

    public void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);

    public void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);

    public void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);

    protected override void OnDestroy() => RemoveAllListeners();
}
