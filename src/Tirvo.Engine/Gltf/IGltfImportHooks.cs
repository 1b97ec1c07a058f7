// What the importer asks of whoever owns the download cache and the error report: which address
// to request, which entity tag to send, reading and writing cached copies, and where failures go.
// The engine ships no implementation: without hooks nothing is cached and failures go to the log.
namespace Tirvo.Engine.Gltf;

/// <summary>The download-cache and error-report steps the glTF importer calls around every download.</summary>
public interface IGltfImportHooks
{
    /// <summary>The address to request for <paramref name="url"/>: a local copy's file URL, or the URL itself.</summary>
    string ResolveRequestUrl(string url);

    /// <summary>The entity tag to send as "If-None-Match" for <paramref name="url"/>, or null for none.</summary>
    string? GetRequestEtag(string url);

    /// <summary>True when answers with status 304 are served from the cached copy (revalidation mode).</summary>
    bool Revalidates { get; }

    /// <summary>True when successful network answers are stored.</summary>
    bool Stores { get; }

    /// <summary>The cached bytes of <paramref name="url"/> (an image), or null when there are none.</summary>
    byte[]? LoadCache(string url);

    /// <summary>The file holding the cached copy of <paramref name="url"/>, to be read in place (its use recorded), or null when there is none.</summary>
    string? CachedFile(string url);

    /// <summary>The file the cached copy of <paramref name="url"/> is kept in (there or not; its folder made), or null when nothing may be stored.</summary>
    string? CachePath(string url);

    /// <summary>Makes the downloaded file at <paramref name="path"/>, beside <see cref="CachePath"/>, the cached copy of <paramref name="url"/>, then stores its tag.</summary>
    void SaveCacheFile(string url, string? etag, string path);

    /// <summary>Stores <paramref name="data"/> (an image) as the cached copy of <paramref name="url"/>, then its tag.</summary>
    void SaveCache(string url, string? etag, byte[] data);

    /// <summary>Deletes the cached copy of <paramref name="url"/> (data and tag), which turned out unusable.</summary>
    void DiscardCache(string url);

    /// <summary>Records the failure that ends a load.</summary>
    void ReportError(GltfImportFailure failure, string[] arguments);
}
