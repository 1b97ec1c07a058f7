namespace Tirvo.Engine.Rendering;

/// <summary>One world's render settings; <see cref="RenderSettings"/> shows the running world's.</summary>
public sealed class RenderSettingValues
{
    /// <summary>The selected render pipeline; null selects the built-in pipeline.</summary>
    public RenderPipelineAsset? renderPipeline { get; set; }

    /// <summary>The ambient light added to every lit surface.</summary>
    public Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    public float ambientIntensity { get; set; } = 1f;

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public bool fog { get; set; }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public float fogDensity { get; set; } = 0.01f;

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public float fogStartDistance { get; set; }

    /// <summary>Stored only: this renderer draws no fog.</summary>
    public float fogEndDistance { get; set; } = 300f;

    /// <summary>Stored only: cameras clear to their background colour; no skybox is drawn.</summary>
    public Material? skybox { get; set; }
}
