// The texture handles of one AR frame as a record of its own; kept for code written against it,
// nothing in the runtime fills it.
namespace Tirvo.Runtime.Ar;

/// <summary>The native texture handles of one AR frame.</summary>
public record struct InsightARTextureHandles
{
    public long textureY;

    public long textureCbCr;

    public int textureTarget;
}
