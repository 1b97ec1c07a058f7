// A local HTTP server that answers every path with the request's own headers as its body (one
// "name: value" line each), an entity tag and a header of its own, and 304 when "If-None-Match"
// names the current tag.
using System.Net;
using System.Text;

namespace Tirvo.Tests.Net;

internal sealed class HeaderServer : LocalHttpServer
{
    public const string Tag = "\"rev-7\"";

    protected override void Answer(string path, HttpListenerRequest request, HttpListenerResponse response)
    {
        response.Headers["ETag"] = Tag;
        response.Headers["X-Served-By"] = "header-server";
        if (request.Headers["If-None-Match"] == Tag)
        {
            response.StatusCode = 304;
            return;
        }
        var body = new StringBuilder();
        foreach (string? name in request.Headers.AllKeys)
            body.Append(name).Append(": ").Append(request.Headers[name]).Append('\n');
        response.ContentType = "text/plain; charset=utf-8";
        response.OutputStream.Write(Encoding.UTF8.GetBytes(body.ToString()));
    }
}
