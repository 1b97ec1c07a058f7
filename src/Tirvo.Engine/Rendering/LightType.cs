// The kinds of light a Light component can be; the "Lit" shader uses the first directional one.
namespace Tirvo.Engine.Rendering;

/// <summary>The kind of a light source.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light's forward axis, as from the sun.</summary>
    Directional,

    /// <summary>Rays from the light's position in every direction.</summary>
    Point,

    /// <summary>Rays from the light's position within a cone around its forward axis.</summary>
    Spot,
}
