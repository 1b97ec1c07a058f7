// One finished download of the importer: what the cache and the failure steps read of it.
namespace Tirvo.Engine.Gltf;

/// <summary>The outcome of one importer download: success, error text, body, status, entity tag and content-type hint.</summary>
internal sealed record GltfAnswer(string url, bool success, string? error, byte[]? body, long status, string? etag, string? contentType)
{
    /// <summary>The body where the importer reads it in place (a local file, a downloaded file, or the blocks it arrived in); the importer disposes it.</summary>
    public GltfBuffer? data { get; init; }

    /// <summary>The file a download to be cached was written to, until the cache takes it.</summary>
    public string? downloadPath { get; init; }

    /// <summary>True for "model/gltf-binary", false for "model/gltf+json", null when the answer gave no hint.</summary>
    public bool? BinaryHint => contentType switch
    {
        { } t when t.StartsWith("model/gltf-binary", StringComparison.OrdinalIgnoreCase) => true,
        { } t when t.StartsWith("model/gltf+json", StringComparison.OrdinalIgnoreCase) => false,
        _ => null,
    };
}
