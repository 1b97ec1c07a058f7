// An off-screen colour + depth target a camera can draw into (Camera.targetTexture). The window
// backend creates the GPU side on first use and keeps it until Release or backend disposal; the
// drawn image reads back into a Texture2D. Headless runs have no GPU side, so reads report false.
namespace Tirvo.Engine.Rendering;

/// <summary>An off-screen image that a camera renders into, readable back into a Texture2D.</summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width;
    private readonly int _height;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width}x{height}.");
        _width = width;
        _height = height;
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>The backend holding the GPU side, once created.</summary>
    internal IRenderTextureHost? Host { get; set; }

    /// <summary>True once a camera has drawn into it.</summary>
    public bool hasContent { get; internal set; }

    /// <summary>Copies what was last drawn into <paramref name="destination"/> (resized to fit); false when nothing was drawn (for example, headless).</summary>
    public bool ReadPixels(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (Host == null || !hasContent) return false;
        if (destination.width != _width || destination.height != _height) destination.Reinitialize(_width, _height);
        if (!Host.ReadPixels(this, destination.Pixels)) return false;
        destination.Apply();
        return true;
    }

    /// <summary>What was last drawn as a new Texture2D, or null when nothing was drawn.</summary>
    public Texture2D? ToTexture2D()
    {
        var t = new Texture2D(_width, _height);
        return ReadPixels(t) ? t : null;
    }

    private protected override void ReleaseCpuData() => Release();

    /// <summary>Frees the GPU side; the next camera that draws into it creates it again.</summary>
    public void Release()
    {
        Host?.Release(this);
        Host = null;
        hasContent = false;
    }
}
