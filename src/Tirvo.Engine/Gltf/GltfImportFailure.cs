// The points at which a glTF load fails, numbered as the runtime's error report numbers them, so a
// hook can hand the number on unchanged. Depends on nothing.
namespace Tirvo.Engine.Gltf;

/// <summary>Why a glTF load failed; the numbers are the error codes the runtime reports to scripts.</summary>
public enum GltfImportFailure : uint
{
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
    ExtensionUnsupported = 2008,
    EmbedBufferLoadFailed = 2009,
    VertexBufferWithoutPositionData = 2101,
    VertexBufferLengthOutofBounds = 2102,
    AnimationAccessorIndexInvalid = 2103,
    IndicesAccessorIndexInvalid = 2104,
    BufferMainInvalidType = 2105,
    CreatePrimitiveFailed = 2106,
}
