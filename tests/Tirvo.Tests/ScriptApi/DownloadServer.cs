// A local HTTP server on 127.0.0.1 (a free port) that answers each path with a given status,
// content type and body, so downloads meet real HTTP answers: error statuses with bodies and
// charsets named by the content type. Unknown paths get 404 with a body.
using System.Net;

namespace Tirvo.Tests.ScriptApi;

internal sealed class DownloadServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string? ContentType, byte[] Body)> _routes = new();
    private readonly Thread _thread;

    public DownloadServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public string BaseUrl { get; private set; } = "";

    public string Put(string path, int status, string? contentType, byte[] body)
    {
        lock (_routes) _routes[path] = (status, contentType, body);
        return BaseUrl + path;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception) { return; }
            try
            {
                var path = context.Request.Url!.AbsolutePath.TrimStart('/');
                (int Status, string? ContentType, byte[] Body) route;
                bool found;
                lock (_routes) found = _routes.TryGetValue(path, out route);
                if (!found) route = (404, "text/plain", "no such file"u8.ToArray());
                var response = context.Response;
                response.StatusCode = route.Status;
                if (route.ContentType != null) response.ContentType = route.ContentType;
                response.OutputStream.Write(route.Body);
                response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        _thread.Join();
    }
}
