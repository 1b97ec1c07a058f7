// The SDK-side form of a frame's texture handles, with native-size handles and a timestamp; kept
// for code written against it, unused here.
namespace InsightAR.Internal;

/// <summary>The native texture handles and timestamp of one AR frame, as the SDK side holds them.</summary>
public record struct InsightARTextureHandles
{
    public nint textureY;

    public nint textureCbCr;

    public double timestamp;

    public int textureTarget;
}
