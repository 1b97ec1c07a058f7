/*
 * Builds named objects with colliders for the physics tests and compares floats and vectors within
 * a tolerance. Box and Sphere start from Place and return the collider, from which a test reaches
 * the object through sceneObject, for example to add a Rigidbody.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;

namespace Tirvo.Tests.PhysicsLayer;

/// <summary>Builders for physics test scenes.</summary>
internal static class Scene
{
    public static SceneObject Place(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        return o;
    }

    /// <summary>
    /// The size is the full edge length, centred on the position: a unit box at y = 0.5 stands on y
    /// = 0.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = Place(name, position);
        return o.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = trigger; });
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var o = Place(name, position);
        return o.AddComponent<SphereCollider>(s => { s.radius = radius; s.isTrigger = trigger; });
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each axis.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The limit is inclusive, so 0 asks for equality, and NaN fails because it compares false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
