// Every code the glTF error report can hold; the formats live in GltfError.
namespace Tirvo.Runtime.ScriptApi;

/// <summary>The code of the last glTF loading error.</summary>
public enum GltfErrorCode : uint
{
    None = 0,
    DownloadFailed = 1001,
    BufferLoadFailed = 1002,
    TextureDownloadFailed = 1003,
    LoadCacheFailed = 1004,
    GltfNotBinary = 2001,
    GltfUnsupportedVersion = 2002,
    ChunkIncomplete = 2003,
    ChunkUnknown = 2004,
    ChunkJsonInvalid = 2005,
    JsonParsingFailed = 2006,
    PackageMissing = 2007,
    ExtensionUnsupported = 2008,
    EmbedBufferLoadFailed = 2009,
    VertexBufferWithoutPositionData = 2101,
    VertexBufferLengthOutofBounds = 2102,
    AnimationAccessorIndexInvalid = 2103,
    IndicesAccessorIndexInvalid = 2104,
    BufferMainInvalidType = 2105,
    CreatePrimitiveFailed = 2106,
    VertexJobsFailed = 2107,
    MeshoptDecodeFailed = 2201,
}
