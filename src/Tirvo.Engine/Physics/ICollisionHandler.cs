// Collision notifications. Depends on Collision.
namespace Tirvo.Engine.Physics;

/// <summary>
/// Implemented by components that want collision notifications for their scene object: Enter when a
/// contact with another solid collider begins, Stay in each fixed step while it lasts, Exit when it ends.
/// Only enabled components on active objects are called; an exception becomes one engine log entry.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
