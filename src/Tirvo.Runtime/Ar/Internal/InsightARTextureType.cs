// The kinds of texture an AR SDK can hand over; kept for code written against it, unused here.
namespace InsightAR.Internal;

/// <summary>The kind of texture an AR SDK hands over.</summary>
public enum InsightARTextureType
{
    InsightAR_METAL = 0,
    InsightAR_OPENGL = 1,
    InsightAR_RAWDATA = 2,
}
