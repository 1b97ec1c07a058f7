// Project-wide graphics settings. The render pipeline is the same setting as
// RenderSettings.renderPipeline; the other fields are stored for content and have no effect here.
namespace Tirvo.Engine.Rendering;

/// <summary>The project's graphics settings.</summary>
public static class GraphicsSettings
{
    /// <summary>The render pipeline in use (null: the built-in one); the same as RenderSettings.renderPipeline.</summary>
    public static RenderPipelineAsset? renderPipelineAsset
    {
        get => RenderSettings.renderPipeline;
        set => RenderSettings.renderPipeline = value;
    }

    /// <summary>Same as renderPipelineAsset.</summary>
    public static RenderPipelineAsset? currentRenderPipeline => RenderSettings.renderPipeline;

    /// <summary>Stored only: light intensities are used as given.</summary>
    public static bool lightsUseLinearIntensity { get; set; }

    /// <summary>Stored only: draws are not batched.</summary>
    public static bool useScriptableRenderPipelineBatching { get; set; }

    /// <summary>Stored only: this renderer loads shaders by name when first drawn.</summary>
    public static bool logWhenShaderIsCompiled { get; set; }
}
