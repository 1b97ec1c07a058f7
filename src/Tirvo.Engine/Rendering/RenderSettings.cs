// Process-wide render settings. The render pipeline is a settings resource, or null for the
// engine's built-in pipeline; the backends draw the same either way on this platform. The ambient
// light is the lit shader's ambient term (Light.ambientLight). Fog and the skybox material are kept
// for content but not drawn by this renderer.
namespace Tirvo.Engine.Rendering;

/// <summary>The engine's process-wide render settings.</summary>
public static class RenderSettings
{
    /// <summary>The selected render pipeline; null selects the built-in pipeline.</summary>
    public static RenderPipelineAsset? renderPipeline { get; set; }

    /// <summary>The ambient light added to every lit surface.</summary>
    public static Color ambientLight
    {
        get => Light.ambientLight;
        set => Light.ambientLight = value;
    }

    public static float ambientIntensity { get; set; } = 1f;

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static bool fog { get; set; }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static float fogDensity { get; set; } = 0.01f;

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static float fogStartDistance { get; set; }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static float fogEndDistance { get; set; } = 300f;

    /// <summary>Stored only: cameras clear to their background colour; no skybox is drawn.</summary>
    public static Material? skybox { get; set; }
}
