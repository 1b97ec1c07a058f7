// A local HTTP server that answers each path with a given status, content type and body, so
// downloads meet real HTTP answers: error statuses with bodies and charsets named by the content
// type. Unknown paths get 404 with a body. A slow route sends the first part of its body, waits
// for the test's signal, then either sends the rest or breaks the connection off.
using System.Net;

namespace Tirvo.Tests.ScriptApi;

internal sealed class DownloadServer : LocalHttpServer
{
    private readonly Dictionary<string, (int Status, string? ContentType, byte[] Body)> _routes = new();
    private readonly Dictionary<string, (byte[] Body, int Before, ManualResetEventSlim Go, bool BreakOff)> _slow = new();

    /// <summary>A 200 route that sends <paramref name="before"/> bytes, then waits for <paramref name="go"/> and sends the rest or breaks off.</summary>
    public string PutSlow(string path, byte[] body, int before, ManualResetEventSlim go, bool breakOff)
    {
        lock (_routes) _slow[path] = (body, before, go, breakOff);
        return BaseUrl + path;
    }

    public string Put(string path, int status, string? contentType, byte[] body)
    {
        lock (_routes) _routes[path] = (status, contentType, body);
        return BaseUrl + path;
    }

    protected override void Answer(string path, HttpListenerRequest request, HttpListenerResponse response)
    {
        (byte[] Body, int Before, ManualResetEventSlim Go, bool BreakOff) slow;
        bool isSlow;
        lock (_routes) isSlow = _slow.TryGetValue(path, out slow);
        if (isSlow)
        {
            response.ContentLength64 = slow.Body.Length;
            response.OutputStream.Write(slow.Body, 0, slow.Before);
            response.OutputStream.Flush();
            slow.Go.Wait(TimeSpan.FromSeconds(30));
            if (slow.BreakOff)
            {
                response.Abort();
                return;
            }
            response.OutputStream.Write(slow.Body, slow.Before, slow.Body.Length - slow.Before);
            return;
        }
        (int Status, string? ContentType, byte[] Body) route;
        bool found;
        lock (_routes) found = _routes.TryGetValue(path, out route);
        if (!found) route = (404, "text/plain", "no such file"u8.ToArray());
        response.StatusCode = route.Status;
        if (route.ContentType != null) response.ContentType = route.ContentType;
        response.OutputStream.Write(route.Body);
    }
}
