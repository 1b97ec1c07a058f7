// Quality levels as content selects them. This renderer draws every level the same way: the level
// and its fields are stored and read back so content that adapts to them runs; none has an effect
// (the window's pacing follows Application.targetFrameRate and the host's --fps).

namespace Tirvo.Engine.Rendering;

/// <summary>The quality level and the settings that belong to it.</summary>
public static class QualitySettings
{
    private static readonly string[] s_names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private static int s_level = 3;
    private static int s_vSync = 1;

    /// <summary>The names of the quality levels, lowest first.</summary>
    public static string[] names => (string[])s_names.Clone();

    public static int GetQualityLevel() => s_level;

    /// <summary>Selects level <paramref name="index"/> (clamped to the levels there are).</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => s_level = Math.Clamp(index, 0, s_names.Length - 1);

    public static void IncreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(s_level + 1);

    public static void DecreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(s_level - 1);

    /// <summary>Stored only (0 to 4): the window paces by Application.targetFrameRate.</summary>
    public static int vSyncCount
    {
        get => s_vSync;
        set => s_vSync = Math.Clamp(value, 0, 4);
    }

    /// <summary>Stored only: the window is not multisampled.</summary>
    public static int antiAliasing { get; set; }

    /// <summary>Stored only: this renderer casts no shadows.</summary>
    public static float shadowDistance { get; set; } = 150f;

    /// <summary>Stored only: this renderer casts no shadows.</summary>
    public static int shadowCascades { get; set; } = 4;

    /// <summary>Stored only: every light is drawn per vertex of the lit shader.</summary>
    public static int pixelLightCount { get; set; } = 4;

    /// <summary>Stored only: textures are drawn at full size.</summary>
    public static int globalTextureMipmapLimit { get; set; }

    /// <summary>Stored only: meshes have one level of detail.</summary>
    public static float lodBias { get; set; } = 1f;

    /// <summary>Stored only: skinning is done on the CPU with every bone weight.</summary>
    public static int skinWeights { get; set; } = 4;

    /// <summary>Stored only.</summary>
    public static bool realtimeReflectionProbes { get; set; }

    /// <summary>Stored only.</summary>
    public static bool softParticles { get; set; }
}
