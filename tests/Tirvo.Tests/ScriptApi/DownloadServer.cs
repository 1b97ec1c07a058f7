// A local HTTP server that answers each path with a given status, content type and body, so
// downloads meet real HTTP answers: error statuses with bodies and charsets named by the content
// type. Unknown paths get 404 with a body.
using System.Net;

namespace Tirvo.Tests.ScriptApi;

internal sealed class DownloadServer : LocalHttpServer
{
    private readonly Dictionary<string, (int Status, string? ContentType, byte[] Body)> _routes = new();

    public string Put(string path, int status, string? contentType, byte[] body)
    {
        lock (_routes) _routes[path] = (status, contentType, body);
        return BaseUrl + path;
    }

    protected override void Answer(string path, HttpListenerRequest request, HttpListenerResponse response)
    {
        (int Status, string? ContentType, byte[] Body) route;
        bool found;
        lock (_routes) found = _routes.TryGetValue(path, out route);
        if (!found) route = (404, "text/plain", "no such file"u8.ToArray());
        response.StatusCode = route.Status;
        if (route.ContentType != null) response.ContentType = route.ContentType;
        response.OutputStream.Write(route.Body);
    }
}
