/*
 * Records contact callbacks for tests to compare as text. Each callback goes through Note,
 * collisions by way of Record, which first stores the collision. Tests set Tag to tell several
 * journals apart and Hook to act during a notification.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;

namespace Tirvo.Tests.PhysicsLayer;

/// <summary>Writes every trigger and collision notification of its object as "tag.Kind:other" and keeps the last collision record.</summary>
public sealed class ContactJournal : ScriptComponent, ITriggerHandler, ICollisionHandler
{
    public string Tag = "j";
    public List<string> Entries = new();
    public Collision? LastCollision;
    /// <summary>
    /// Called with the kind after the entry is added, so a hook that throws still leaves its entry
    /// behind.
    /// </summary>
    public Action<string>? Hook;

    public void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    public void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    public void OnTriggerExit(Collider other) => Note("TriggerExit", other);

    public void OnCollisionEnter(Collision collision) => Record("CollisionEnter", collision);
    public void OnCollisionStay(Collision collision) => Record("CollisionStay", collision);
    public void OnCollisionExit(Collision collision) => Record("CollisionExit", collision);

    private void Record(string kind, Collision c)
    {
        // Replaced by each later collision callback; copy what you need before stepping again.
        LastCollision = c;
        Note(kind, c.collider);
    }

    private void Note(string kind, Collider other)
    {
        Entries.Add($"{Tag}.{kind}:{other.name}");
        Hook?.Invoke(kind);
    }
}
