// The physics queries and settings: raycasts against the enabled colliders of the running world,
// filtered by layer mask and by the trigger setting, and the running world's gravity, trigger-query
// and contact-offset settings. Layer masks have bit n for layer n; layer 2 is the layer that the default
// mask leaves out. A ray with a zero or non-finite direction, a non-finite origin or a negative or NaN
// length hits nothing. Depends on PhysicsScene, Core.World.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Physics;

/// <summary>Raycasts and global settings of the physics layer.</summary>
public static class Physics
{
    /// <summary>The mask bit of layer 2, whose colliders the default raycasts ignore.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer except layer 2 (-5).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    [ThreadStatic] private static List<RaycastHit>? t_hits;

    /// <summary>Acceleration applied to rigid bodies that use gravity; default (0, -9.81, 0).</summary>
    public static Vector3 gravity
    {
        get => World.SettingsOf<PhysicsSettings>().gravity;
        set => World.Running.Service<PhysicsSettings>().gravity = value;
    }

    /// <summary>Whether raycasts with <see cref="QueryTriggerInteraction.UseGlobal"/> hit trigger colliders; default true.</summary>
    public static bool queriesHitTriggers
    {
        get => World.SettingsOf<PhysicsSettings>().queriesHitTriggers;
        set => World.Running.Service<PhysicsSettings>().queriesHitTriggers = value;
    }

    /// <summary>Surfaces closer than this count as touching for contact tracking; default 0.01.</summary>
    public static float defaultContactOffset
    {
        get => World.SettingsOf<PhysicsSettings>().defaultContactOffset;
        set => World.Running.Service<PhysicsSettings>().defaultContactOffset = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray and reports the nearest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var scene = PhysicsScene.Current;
        return scene != null && scene.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Current;
        if (scene == null) return [];
        var hits = t_hits ??= new List<RaycastHit>();
        scene.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, hits);
        var result = hits.ToArray();
        hits.Clear();
        return result;
    }

    /// <summary>Writes the nearest hits, nearest first, into <paramref name="results"/> and returns how many; allocates nothing after the first call.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var scene = PhysicsScene.Current;
        if (scene == null) return 0;
        var hits = t_hits ??= new List<RaycastHit>();
        scene.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, hits);
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        hits.Clear();
        return n;
    }

    /// <summary>Runs one physics step of <paramref name="step"/> seconds now, outside the world's fixed steps.</summary>
    public static void Simulate(float step) => PhysicsScene.Current?.Step(step);

    /// <summary>Normalises the direction; false when the ray cannot hit anything.</summary>
    internal static bool UsableRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0)) return false;
        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y) || !float.IsFinite(origin.z)) return false;
        float len = direction.magnitude;
        if (!(len > 0) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }
}
