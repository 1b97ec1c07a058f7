// The legacy web loader: one GET started on construction, read through properties once done.
// A thin form over WebRequest (same URLs, folders and errors); routines can yield it.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Net;

/// <summary>Downloads one URL and offers its text, bytes or texture.</summary>
public sealed class WebLoader : IYieldInstruction, IDisposable
{
    private readonly WebRequest _request;
    private Texture2D? _texture;

    public WebLoader(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        _request = WebRequest.Get(url).Send();
    }

    public string url => _request.url;

    public bool isDone => _request.isDone;

    public float progress => _request.progress;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? error => !_request.isDone ? null : _request.result == WebRequestResult.Success ? null : _request.error ?? _request.result.ToString();

    public long responseCode => _request.responseCode;

    /// <summary>The body as text; "" until done or on failure.</summary>
    public string text => isDone && error == null ? _request.buffer?.text ?? "" : "";

    /// <summary>A copy of the body; empty until done or on failure.</summary>
    public byte[] bytes => isDone && error == null && _request.buffer?.data is { } d ? (byte[])d.Clone() : [];

    /// <summary>The body decoded as an image (one texture per loader); null until done, on failure or when it is no image.</summary>
    public Texture2D? texture
    {
        get
        {
            if (_texture != null || !isDone || error != null || _request.buffer?.data is not { } data) return _texture;
            var t = new Texture2D(1, 1) { name = url };
            return _texture = t.LoadImage(data) ? t : null;
        }
    }

    bool IYieldInstruction.KeepWaiting => !isDone;

    /// <summary>Nothing to free: the request ends by itself; kept so content can dispose loaders.</summary>
    public void Dispose() { }
}
