// One AR frame as the runtime keeps it: state code, camera image size and the host's texture handle.
// Texture targets are the GL ES codes 36197 (external texture) and 3553 (2D texture).
namespace Tirvo.Runtime.Ar;

/// <summary>The tracking result of one AR frame answer.</summary>
public record struct InsightARResult
{
    /// <summary>The frame's InsightARState code as the host sent it.</summary>
    public int state;

    /// <summary>Width of the camera image in pixels.</summary>
    public int width;

    /// <summary>Height of the camera image in pixels.</summary>
    public int height;

    /// <summary>The host's native texture handle of the camera image; 0 means no image.</summary>
    public long textureY;

    /// <summary>A second texture handle; never filled.</summary>
    public long textureCbCr;

    /// <summary>The texture target of textureY: 36197 or 3553.</summary>
    public int textureTarget;
}
