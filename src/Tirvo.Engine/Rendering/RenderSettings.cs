// Process-wide render settings. The render pipeline is a settings resource, or null for the
// engine's built-in pipeline; the backends draw the same either way on this platform.
namespace Tirvo.Engine.Rendering;

/// <summary>The engine's process-wide render settings.</summary>
public static class RenderSettings
{
    /// <summary>The selected render pipeline; null selects the built-in pipeline.</summary>
    public static RenderPipelineAsset? renderPipeline { get; set; }
}
