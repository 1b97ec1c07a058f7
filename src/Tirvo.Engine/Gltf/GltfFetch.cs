// The importer's download step. Every download asks the hooks which address to request (a cached
// local copy may stand in for the URL) and which entity tag to send. Local files and plain paths,
// and http(s) without revalidation, go through the engine's WebRequest. Revalidation needs request
// and answer headers and a 304 answer counted as success, which WebRequest does not offer, so
// those requests go through a client of this step's own. Continuations return to the main thread.
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Net.Http.Headers;
using Tirvo.Engine.Core;
using Tirvo.Engine.Net;

namespace Tirvo.Engine.Gltf;

/// <summary>Downloads one model file, buffer or image for the importer.</summary>
internal static class GltfFetch
{
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public static async Task<GltfAnswer> FetchAsync(string url, IGltfImportHooks? hooks)
    {
        string address = hooks?.ResolveRequestUrl(url) ?? url;
        string? etag = hooks is { Revalidates: true } ? hooks.GetRequestEtag(address) : null;
        if (hooks is { Revalidates: true } && UrlKind.IsHttp(address)) return await HttpAsync(address, etag);

        var request = WebRequest.Get(address);
        var done = new TaskCompletionSource();
        request.completed += _ => done.TrySetResult();
        request.Send();
        await done.Task;
        bool ok = request.result == WebRequestResult.Success;
        return new GltfAnswer(address, ok, request.error, ok ? request.buffer!.data : null, request.responseCode, null, null);
    }

    private static async Task<GltfAnswer> HttpAsync(string url, string? etag)
    {
        // The work runs off the main thread; only the finished answer comes back to it.
        var answer = await Task.Run(() => SendAsync(url, etag));
        if (!MainThread.IsCurrent)
        {
            var back = new TaskCompletionSource();
            MainThread.Post(() => back.TrySetResult());
            await back.Task;
        }
        return answer;
    }

    private static async Task<GltfAnswer> SendAsync(string url, string? etag)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            if (!string.IsNullOrEmpty(etag)) message.Headers.TryAddWithoutValidation("If-None-Match", etag);
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            string? tag = Header(response.Headers, "Etag");
            string? type = response.Content.Headers.ContentType?.MediaType;
            if (response.StatusCode == HttpStatusCode.NotModified) return new GltfAnswer(url, true, null, null, code, tag, type);
            if (!response.IsSuccessStatusCode)
                return new GltfAnswer(url, false, "HTTP/1.1 " + code + " " + response.ReasonPhrase + " for " + url, null, code, tag, type);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new GltfAnswer(url, true, null, body, code, tag, type);
        }
        catch (Exception ex)
        {
            return new GltfAnswer(url, false, ex.Message + " (" + url + ")", null, 0, null, null);
        }
    }

    /// <summary>The first value of header <paramref name="name"/>, names compared without regard to case.</summary>
    private static string? Header(HttpResponseHeaders headers, string name)
    {
        foreach (var h in headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
                foreach (var v in h.Value) return v;
        return null;
    }
}
