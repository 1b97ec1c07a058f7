// The running world's render settings. The render pipeline is a settings resource, or null for the
// engine's built-in pipeline; the backends draw the same either way on this platform. The ambient
// light is the lit shader's ambient term (Light.ambientLight). Fog and the skybox material are kept
// for content but not drawn by this renderer. Setting one where no world runs is an error.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>The running world's render settings.</summary>
public static class RenderSettings
{
    private static RenderSettingValues Values => World.SettingsOf<RenderSettingValues>();

    private static RenderSettingValues Writable => World.Running.Service<RenderSettingValues>();

    /// <summary>The selected render pipeline; null selects the built-in pipeline.</summary>
    public static RenderPipelineAsset? renderPipeline
    {
        get => Values.renderPipeline;
        set => Writable.renderPipeline = value;
    }

    /// <summary>The ambient light added to every lit surface.</summary>
    public static Color ambientLight
    {
        get => Values.ambientLight;
        set => Writable.ambientLight = value;
    }

    public static float ambientIntensity
    {
        get => Values.ambientIntensity;
        set => Writable.ambientIntensity = value;
    }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static bool fog
    {
        get => Values.fog;
        set => Writable.fog = value;
    }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static Color fogColor
    {
        get => Values.fogColor;
        set => Writable.fogColor = value;
    }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static float fogDensity
    {
        get => Values.fogDensity;
        set => Writable.fogDensity = value;
    }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static float fogStartDistance
    {
        get => Values.fogStartDistance;
        set => Writable.fogStartDistance = value;
    }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public static float fogEndDistance
    {
        get => Values.fogEndDistance;
        set => Writable.fogEndDistance = value;
    }

    /// <summary>Stored only: cameras clear to their background colour; no skybox is drawn.</summary>
    public static Material? skybox
    {
        get => Values.skybox;
        set => Writable.skybox = value;
    }
}
