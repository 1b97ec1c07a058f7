// One finished download of the importer: what the cache and the failure steps read of it.
namespace Tirvo.Engine.Gltf;

/// <summary>The outcome of one importer download: success, error text, body, status, entity tag and content-type hint.</summary>
internal sealed record GltfAnswer(string url, bool success, string? error, byte[]? body, long status, string? etag, string? contentType)
{
    /// <summary>True for "model/gltf-binary", false for "model/gltf+json", null when the answer gave no hint.</summary>
    public bool? BinaryHint => contentType switch
    {
        { } t when t.StartsWith("model/gltf-binary", StringComparison.OrdinalIgnoreCase) => true,
        { } t when t.StartsWith("model/gltf+json", StringComparison.OrdinalIgnoreCase) => false,
        _ => null,
    };
}
