// The failure a glTF load step raises: a failure point and the texts that fill its message.
// Thrown and caught inside the importer; the load then ends as failed. Depends on nothing.
namespace Tirvo.Engine.Gltf;

/// <summary>A glTF load step failed at a known point; carries the point and its message arguments.</summary>
public sealed class GltfImportException : Exception
{
    public GltfImportException(GltfImportFailure failure, params string[] arguments)
        : base($"glTF load failed ({failure}): {ReasonOf(failure, arguments)}")
    {
        this.failure = failure;
        this.arguments = arguments;
    }

    public GltfImportFailure failure { get; }

    /// <summary>True when the bytes arrived but do not make a model (as opposed to a fetch or cache read that failed).</summary>
    public bool isContentFault => failure is not (GltfImportFailure.DownloadFailed or GltfImportFailure.BufferLoadFailed
        or GltfImportFailure.TextureDownloadFailed or GltfImportFailure.LoadCacheFailed);

    /// <summary>The message arguments in order ({0}, {1}, ...).</summary>
    public string[] arguments { get; }

    /// <summary>Why the load failed, in words: the arguments, or what the failure point means when it has none.</summary>
    public string reason => ReasonOf(failure, arguments);

    private static string ReasonOf(GltfImportFailure failure, string[] arguments) => arguments.Length > 0 ? string.Join(", ", arguments) : failure switch
    {
        GltfImportFailure.GltfNotBinary => "the data is no glTF-binary file",
        GltfImportFailure.ChunkIncomplete => "the file is shorter than its header or a chunk declares (cut short)",
        GltfImportFailure.ChunkJsonInvalid => "the JSON chunk is missing, empty, out of place or not UTF-8",
        GltfImportFailure.EmbedBufferLoadFailed => "an embedded buffer's data URI does not decode",
        GltfImportFailure.VertexBufferWithoutPositionData => "a primitive has no POSITION attribute",
        GltfImportFailure.VertexBufferLengthOutofBounds => "vertex data reaches past its buffer view or buffer",
        GltfImportFailure.AnimationAccessorIndexInvalid => "an animation sampler names an accessor the model lacks",
        GltfImportFailure.IndicesAccessorIndexInvalid => "a primitive's indices name an accessor the model lacks",
        _ => "no further reason given",
    };
}
