// Trigger notifications. Depends on Collider.
namespace Tirvo.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger notifications for their scene object. In each fixed
/// step the physics layer calls Enter when a trigger contact of one of the object's colliders (or of a
/// collider of its rigid body) begins, Stay while it lasts and Exit when it ends, with the other collider.
/// Only enabled components on active objects are called; an exception becomes one engine log entry.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
