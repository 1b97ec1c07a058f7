// The failure a glTF load step raises: a failure point and the texts that fill its message.
// Thrown and caught inside the importer; the load then ends as failed. Depends on nothing.
namespace Tirvo.Engine.Gltf;

/// <summary>A glTF load step failed at a known point; carries the point and its message arguments.</summary>
public sealed class GltfImportException : Exception
{
    public GltfImportException(GltfImportFailure failure, params string[] arguments)
        : base($"glTF load failed ({failure}): {string.Join(", ", arguments)}")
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
}
