// A local HTTP server that serves named bodies with an entity tag, answers 304 when "If-None-Match"
// carries the current tag, and records each request's path and tag.
using System.Net;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Put stores a body under a path and Answer looks it up for each request the base class hands
/// over, so a test can replace a file between two loads. The stored files and the request list each
/// have their own lock, because requests may be answered on another thread than the test's.
/// </summary>
internal sealed class ModelServer : LocalHttpServer
{
    private readonly Dictionary<string, (byte[] Body, string? Etag, string Type)> _files = new();

    public List<(string Path, string? IfNoneMatch)> Requests { get; } = new();

    public void Put(string path, byte[] body, string? etag, string contentType = "model/gltf-binary")
    {
        lock (_files) _files[path] = (body, etag, contentType);
    }

    public int Count(string path)
    {
        lock (Requests) return Requests.Count(r => r.Path == path);
    }

    protected override void Answer(string path, HttpListenerRequest request, HttpListenerResponse response)
    {
        var tag = request.Headers["If-None-Match"];
        // A request is recorded before the lookup, so Count includes those that end in 404 or 304.
        lock (Requests) Requests.Add((path, tag));
        (byte[] Body, string? Etag, string Type) file;
        bool found;
        lock (_files) found = _files.TryGetValue(path, out file);
        // A file stored with a null tag is sent whole each time, even to a request that carries a
        // tag.
        if (!found) response.StatusCode = 404;
        else if (file.Etag != null && tag == file.Etag) response.StatusCode = 304;
        else
        {
            if (file.Etag != null) response.Headers["ETag"] = file.Etag;
            response.ContentType = file.Type;
            response.OutputStream.Write(file.Body);
        }
    }
}
