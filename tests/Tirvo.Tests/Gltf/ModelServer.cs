// A local HTTP server on 127.0.0.1 (a free port) that serves named bodies with an entity tag,
// answers 304 when "If-None-Match" carries the current tag, and records each request's path and tag.
using System.Net;

namespace Tirvo.Tests.Gltf;

internal sealed class ModelServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (byte[] Body, string? Etag)> _files = new();
    private readonly Thread _thread;

    public ModelServer()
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

    public List<(string Path, string? IfNoneMatch)> Requests { get; } = new();

    public void Put(string path, byte[] body, string? etag)
    {
        lock (_files) _files[path] = (body, etag);
    }

    public int Count(string path)
    {
        lock (Requests) return Requests.Count(r => r.Path == path);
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
                var tag = context.Request.Headers["If-None-Match"];
                lock (Requests) Requests.Add((path, tag));
                (byte[] Body, string? Etag) file;
                bool found;
                lock (_files) found = _files.TryGetValue(path, out file);
                var response = context.Response;
                if (!found) response.StatusCode = 404;
                else if (file.Etag != null && tag == file.Etag) response.StatusCode = 304;
                else
                {
                    if (file.Etag != null) response.Headers["ETag"] = file.Etag;
                    response.ContentType = "model/gltf-binary";
                    response.OutputStream.Write(file.Body);
                }
                response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
        _thread.Join(5000);
    }
}
