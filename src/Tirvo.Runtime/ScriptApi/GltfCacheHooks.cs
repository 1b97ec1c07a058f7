// Connects the engine's glTF importer to the runtime's download cache and error report: the
// importer asks these hooks before each request and after each answer, and reports failures here.
// Depends on the engine's glTF importer, CacheableDownloadHandler and GltfError.
using Tirvo.Engine.Gltf;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>The cache and error-report steps the runtime gives the glTF importer.</summary>
internal sealed class GltfCacheHooks : IGltfImportHooks
{
    public static readonly GltfCacheHooks Instance = new();

    private GltfCacheHooks() { }

    public bool Revalidates => CacheableDownloadHandler.cacheMode == GltfCacheMode.ETAG;

    public bool Stores => CacheableDownloadHandler.cacheMode is GltfCacheMode.ETAG or GltfCacheMode.URL;

    /// <summary>Installs the hooks for every importer of the process, once.</summary>
    public static void Install() => GltfAsset.hooks ??= Instance;

    public string ResolveRequestUrl(string url)
    {
        if (CacheableDownloadHandler.cacheMode != GltfCacheMode.URL) return url;
        var path = CacheableDownloadHandler.GetCacheFilePath(url);
        return path == null ? url : new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }

    public string? GetRequestEtag(string url) => Revalidates ? CacheableDownloadHandler.GetCacheEtag(url) : null;

    public byte[]? LoadCache(string url) => CacheableDownloadHandler.LoadCache(url);

    public string? LoadCacheText(string url) => CacheableDownloadHandler.LoadCacheText(url);

    public void SaveCache(string url, string? etag, byte[] data) => CacheableDownloadHandler.SaveCache(url, etag, data);

    public void SaveCacheText(string url, string? etag, string text) => CacheableDownloadHandler.SaveCacheText(url, etag, text);

    public void DiscardCache(string url) => CacheableDownloadHandler.DiscardCache(url);

    public void ReportError(GltfImportFailure failure, string[] arguments) => GltfError.SetError((GltfErrorCode)(uint)failure, arguments);
}
