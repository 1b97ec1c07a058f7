// The importer's download step, one engine web request per file. Every download asks the hooks
// which address to request (a cached local copy may stand in for the URL) and, when they
// revalidate, which entity tag to send as "If-None-Match"; a 304 answer then counts as a success
// with no body, served from the cached copy by the caller. Without revalidation a 304 stays a
// failed download. Continuations return to the main thread. A model or buffer is read where it
// is: a local file is opened, not read; a download that will be cached streams into a file in the
// cache's folder, and any other into memory blocks, so no body is held twice.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Net;

namespace Tirvo.Engine.Gltf;

/// <summary>Downloads one model file, buffer or image for the importer.</summary>
internal static class GltfFetch
{
    /// <summary>
    /// Fetches <paramref name="url"/>; with <paramref name="inPlace"/> the body comes as <see cref="GltfAnswer.data"/> (read in place,
    /// a shrinking file failing with <paramref name="cut"/>), else as bytes.
    /// </summary>
    public static async Task<GltfAnswer> FetchAsync(string url, IGltfImportHooks? hooks, bool inPlace = false, GltfImportFailure cut = GltfImportFailure.ChunkIncomplete)
    {
        string address = hooks?.ResolveRequestUrl(url) ?? url;
        if (inPlace && UrlKind.TryGetLocalPath(address, out var local)) return await OpenLocal(address, local, cut);
        bool revalidates = hooks is { Revalidates: true };
        string? downloadPath = inPlace && hooks is { Stores: true } && UrlKind.IsHttp(address) ? DownloadPath(hooks, address) : null;
        var body = !inPlace ? null : downloadPath != null ? new GltfDownloadBody(downloadPath, cut) : new GltfDownloadBody(cut);
        var request = body != null ? WebRequest.Get(address, body) : WebRequest.Get(address);
        if (revalidates && UrlKind.IsHttp(address) && hooks!.GetRequestEtag(address) is { Length: > 0 } etag)
        {
            // A stored tag that is no header value (a damaged tag file) fails the download as a bad request would.
            try { request.SetRequestHeader("If-None-Match", etag); }
            catch (ArgumentException ex) { return new GltfAnswer(address, false, ex.Message + " (" + address + ")", null, 0, null, null); }
        }
        var done = new TaskCompletionSource();
        request.completed += _ => done.TrySetResult();
        request.Send();
        await done.Task;

        bool notModified = request.result == WebRequestResult.NotModified;
        bool ok = request.result == WebRequestResult.Success || notModified && revalidates;
        string? error = notModified && !revalidates ? "HTTP/1.1 304 Not Modified for " + address : request.error;
        string? type = request.GetResponseHeader("Content-Type");
        var data = body?.body;
        if (!ok || notModified)
        {
            data?.Dispose();
            data = null;
            if (downloadPath != null) FileCleanup.TryDelete(downloadPath);
        }
        return new GltfAnswer(address, ok, ok ? null : error, ok && !notModified ? request.data : null, request.responseCode,
            request.GetResponseHeader("ETag"), type)
        {
            data = data,
            downloadPath = data != null ? downloadPath : null,
        };
    }

    /// <summary>A new file beside the cache entry of <paramref name="address"/> (what killed loads left there deleted first), or null to download into memory.</summary>
    private static string? DownloadPath(IGltfImportHooks hooks, string address)
    {
        try
        {
            if (hooks.CachePath(address) is not { } target) return null;
            ResponseFile.DeleteLeftovers(target);
            return ResponseFile.TemporaryPath(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A local file opened for reading in place, with the refusals and status a local web request gives.</summary>
    private static async Task<GltfAnswer> OpenLocal(string address, string path, GltfImportFailure cut)
    {
        var (data, error) = await Task.Run<(GltfBuffer?, string?)>(() =>
        {
            if (!LocalFiles.IsAllowed(path)) return (null, "Cannot read file: " + LocalFiles.Refusal(path));
            if (!File.Exists(path)) return (null, "Cannot read file: " + path + " does not exist");
            try { return (GltfBuffer.Open(path, cut), null); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, ex.Message + " (" + address + ")"); }
        }).ConfigureAwait(false);
        if (!MainThread.IsCurrent)
        {
            var back = new TaskCompletionSource();
            MainThread.Post(() => back.TrySetResult());
            await back.Task.ConfigureAwait(false);
        }
        return new GltfAnswer(address, data != null, error, null, data != null ? 200 : 0, null, null) { data = data };
    }
}
