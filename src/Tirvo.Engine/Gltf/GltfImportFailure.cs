// The points at which a glTF load fails. The engine gives them no numbers: the hook that reports
// them maps each to the code its error report uses. Depends on nothing.
namespace Tirvo.Engine.Gltf;

/// <summary>Why a glTF load failed.</summary>
public enum GltfImportFailure
{
    DownloadFailed,
    BufferLoadFailed,
    TextureDownloadFailed,
    LoadCacheFailed,
    GltfNotBinary,
    GltfUnsupportedVersion,
    ChunkIncomplete,
    ChunkUnknown,
    ChunkJsonInvalid,
    JsonParsingFailed,
    ExtensionUnsupported,
    EmbedBufferLoadFailed,
    VertexBufferWithoutPositionData,
    VertexBufferLengthOutofBounds,
    AnimationAccessorIndexInvalid,
    IndicesAccessorIndexInvalid,
    BufferMainInvalidType,
    CreatePrimitiveFailed,
}
