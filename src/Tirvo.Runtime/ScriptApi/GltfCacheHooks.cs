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

    /// <summary>Installs the hooks for the running world's importers; each new world gets them as it starts.</summary>
    public static void Install()
    {
        if (Tirvo.Engine.Core.World.Current != null) GltfAsset.hooks ??= Instance;
    }

    public string ResolveRequestUrl(string url)
    {
        if (CacheableDownloadHandler.cacheMode != GltfCacheMode.URL) return url;
        var path = CacheableDownloadHandler.GetCacheFilePath(url);
        return path == null ? url : new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }

    public string? GetRequestEtag(string url) => Revalidates ? CacheableDownloadHandler.GetCacheEtag(url) : null;

    public byte[]? LoadCache(string url) => CacheableDownloadHandler.LoadCache(url);

    public string? CachedFile(string url) => CacheableDownloadHandler.LoadCacheFile(url);

    public string? CachePath(string url) => CacheableDownloadHandler.GetCachePath(url);

    public void SaveCacheFile(string url, string? etag, string path) => CacheableDownloadHandler.SaveCacheFile(url, etag, path);

    public void SaveCache(string url, string? etag, byte[] data) => CacheableDownloadHandler.SaveCache(url, etag, data);

    public void DiscardCache(string url) => CacheableDownloadHandler.DiscardCache(url);

    public void ReportError(GltfImportFailure failure, string[] arguments) => GltfError.SetError(CodeOf(failure), arguments);

    // No discard arm: a failure kind the engine adds without a code here fails the build. Only the
    // engine makes these values, so unnamed ones (the warning disabled below) cannot arrive.
#pragma warning disable CS8524
    /// <summary>The error-report code of an importer failure.</summary>
    internal static GltfErrorCode CodeOf(GltfImportFailure failure) => failure switch
    {
        GltfImportFailure.DownloadFailed => GltfErrorCode.DownloadFailed,
        GltfImportFailure.BufferLoadFailed => GltfErrorCode.BufferLoadFailed,
        GltfImportFailure.TextureDownloadFailed => GltfErrorCode.TextureDownloadFailed,
        GltfImportFailure.LoadCacheFailed => GltfErrorCode.LoadCacheFailed,
        GltfImportFailure.GltfNotBinary => GltfErrorCode.GltfNotBinary,
        GltfImportFailure.GltfUnsupportedVersion => GltfErrorCode.GltfUnsupportedVersion,
        GltfImportFailure.ChunkIncomplete => GltfErrorCode.ChunkIncomplete,
        GltfImportFailure.ChunkUnknown => GltfErrorCode.ChunkUnknown,
        GltfImportFailure.ChunkJsonInvalid => GltfErrorCode.ChunkJsonInvalid,
        GltfImportFailure.JsonParsingFailed => GltfErrorCode.JsonParsingFailed,
        GltfImportFailure.ExtensionUnsupported => GltfErrorCode.ExtensionUnsupported,
        GltfImportFailure.EmbedBufferLoadFailed => GltfErrorCode.EmbedBufferLoadFailed,
        GltfImportFailure.VertexBufferWithoutPositionData => GltfErrorCode.VertexBufferWithoutPositionData,
        GltfImportFailure.VertexBufferLengthOutofBounds => GltfErrorCode.VertexBufferLengthOutofBounds,
        GltfImportFailure.AnimationAccessorIndexInvalid => GltfErrorCode.AnimationAccessorIndexInvalid,
        GltfImportFailure.IndicesAccessorIndexInvalid => GltfErrorCode.IndicesAccessorIndexInvalid,
        GltfImportFailure.BufferMainInvalidType => GltfErrorCode.BufferMainInvalidType,
        GltfImportFailure.CreatePrimitiveFailed => GltfErrorCode.CreatePrimitiveFailed,
    };
#pragma warning restore CS8524
}
