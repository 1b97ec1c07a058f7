using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>One world's physics settings; <see cref="Physics"/> shows the running world's.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Acceleration applied to rigid bodies that use gravity; default (0, -9.81, 0).</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether raycasts with <see cref="QueryTriggerInteraction.UseGlobal"/> hit trigger colliders; default true.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Surfaces closer than this count as touching for contact tracking; default 0.01.</summary>
    public float defaultContactOffset { get; set; } = 0.01f;
}
