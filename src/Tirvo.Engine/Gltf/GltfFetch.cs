// The importer's download step, one engine web request per file. Every download asks the hooks
// which address to request (a cached local copy may stand in for the URL) and, when they
// revalidate, which entity tag to send as "If-None-Match"; a 304 answer then counts as a success
// with no body, served from the cached copy by the caller. Without revalidation a 304 stays a
// failed download. Continuations return to the main thread.
using Tirvo.Engine.Net;

namespace Tirvo.Engine.Gltf;

/// <summary>Downloads one model file, buffer or image for the importer.</summary>
internal static class GltfFetch
{
    public static async Task<GltfAnswer> FetchAsync(string url, IGltfImportHooks? hooks)
    {
        string address = hooks?.ResolveRequestUrl(url) ?? url;
        bool revalidates = hooks is { Revalidates: true };
        var request = WebRequest.Get(address);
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
        return new GltfAnswer(address, ok, ok ? null : error, ok && !notModified ? request.data : null, request.responseCode,
            request.GetResponseHeader("ETag"), type);
    }
}
