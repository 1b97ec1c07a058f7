// Import hooks that cache nothing (a revalidation finds no copy) and record every failure the importer reports.
using Tirvo.Engine.Gltf;

namespace Tirvo.Tests.Gltf;

internal sealed class RecordingHooks : IGltfImportHooks
{
    public List<(GltfImportFailure Failure, string[] Arguments)> Failures { get; } = new();

    public bool Revalidates { get; init; }

    /// <summary>The tag sent with every request while revalidating.</summary>
    public string? Etag { get; init; }

    public bool Stores => false;

    public string ResolveRequestUrl(string url) => url;

    public string? GetRequestEtag(string url) => Etag;

    public byte[]? LoadCache(string url) => null;

    public string? CachedFile(string url) => null;

    public string? CachePath(string url) => null;

    public void SaveCacheFile(string url, string? etag, string path) { }

    public void SaveCache(string url, string? etag, byte[] data) { }

    public void DiscardCache(string url) { }

    public void ReportError(GltfImportFailure failure, string[] arguments) => Failures.Add((failure, arguments));
}
