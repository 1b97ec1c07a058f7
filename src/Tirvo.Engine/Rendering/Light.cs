// A light source: directional (shines along the object's forward axis), point (from its position)
// or spot (from its position, within a cone around its forward axis). The window backend's "Lit"
// shader uses the first enabled directional light on an active object (a default white light from
// above when there is none) and the point and spot lights nearest the camera. The ambient term is one
// process-wide setting, here with the lights.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>A light source in the scene.</summary>
public sealed class Light : ScriptComponent
{
    /// <summary>The direction the default light shines in when the scene has no directional light.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float spotAngle { get; set; } = 30f;

    /// <summary>Light that reaches every surface regardless of direction (all lit materials).</summary>
    public static Color ambientLight
    {
        get => RenderSettings.ambientLight;
        set => RenderSettings.ambientLight = value;
    }

    /// <summary>The first enabled directional light on an active object of <paramref name="world"/>, or null.</summary>
    public static Light? FindMainDirectional(World world)
    {
        var lights = t_scratch ??= new List<Light>();
        world.CollectAll(lights);
        foreach (var l in lights)
            if (l is { type: LightType.Directional, enabled: true }) return l;
        return null;
    }

    [ThreadStatic] private static List<Light>? t_scratch;
}
