// A local HTTP server on 127.0.0.1 (a free port) run on its own thread; subclasses decide how each
// request is answered. Tests meet real HTTP answers this way: status codes, headers, bodies.
using System.Net;

namespace Tirvo.Tests;

internal abstract class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;

    protected LocalHttpServer()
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

    /// <summary>Answers one request; the path is without its leading slash. Called on the server's thread.</summary>
    protected abstract void Answer(string path, HttpListenerRequest request, HttpListenerResponse response);

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception) { return; }
            try
            {
                Answer(context.Request.Url!.AbsolutePath.TrimStart('/'), context.Request, context.Response);
                context.Response.Close();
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
