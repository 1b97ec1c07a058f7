// The engine's web request: a GET for a URL whose body goes to a response handler. file: URLs and
// plain paths are read from disk by the layer, http(s) goes through one shared HttpClient without
// a time-out (a large download on a slow line must not be cut). The work runs off the main thread;
// the request completes on the main thread (through MainThread.Post), so routines that yield it
// and completion callbacks see the result there. The body streams to the handler as it arrives
// (a transfer that breaks off is a connection error, a body the handler cannot take is a
// data-processing error). Failures are reported by value, never thrown. Request headers are set
// before sending and checked when set: names by the HTTP stack's own rules, values free of line
// breaks, and the headers that frame the message or steer the connection stay the stack's. A 304
// answer is "not modified": its own result, with no body for the handler. The answer's headers
// (entity tag included) are kept for reading once the request has finished.
using System.Net;
using System.Net.Http.Headers;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;

namespace Tirvo.Engine.Net;

/// <summary>An asynchronous GET for a URL or a local path; routines can yield it.</summary>
public sealed class WebRequest : AsyncOperation
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    // Headers the stack writes itself: setting them could change how the message is framed or where it goes.
    private static readonly HashSet<string> StackHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Connection", "Keep-Alive", "Proxy-Connection", "Transfer-Encoding", "TE", "Trailer", "Upgrade", "Expect", "Content-Length",
    };

    private static readonly Dictionary<string, string> NoHeaders = new();

    private bool _sent;
    private HttpRequestMessage? _headers;
    private Dictionary<string, string> _responseHeaders = NoHeaders;

    private WebRequest(string url, ResponseHandler handler)
    {
        this.url = url;
        this.handler = handler;
    }

    /// <summary>A GET request for <paramref name="url"/> that keeps the body in memory; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url) => new(url, new ResponseBuffer());

    /// <summary>A GET request whose body goes to <paramref name="handler"/>.</summary>
    public static WebRequest Get(string url, ResponseHandler handler) => new(url, handler ?? throw new ArgumentNullException(nameof(handler)));

    public string url { get; }

    public ResponseHandler handler { get; }

    /// <summary>The in-memory buffer, when the request was made with one.</summary>
    public ResponseBuffer? buffer => handler as ResponseBuffer;

    /// <summary>The body as text when the request keeps it in memory; null until it has succeeded.</summary>
    public string? text => buffer?.text;

    /// <summary>The body's bytes when the request keeps it in memory; null until it has succeeded.</summary>
    public byte[]? data => buffer?.data;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed; null on success, when not modified, and while running.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code; 200 for a local file that was read, 0 when nothing answered.</summary>
    public long responseCode { get; private set; }

    /// <summary>
    /// Sets request header <paramref name="name"/> to <paramref name="value"/>, replacing an earlier value; only before
    /// <see cref="Send"/>. Local reads send no headers. Invalid names, values with line breaks or control characters,
    /// body headers and the headers the HTTP stack writes itself (Host, Connection, Transfer-Encoding, ...) are refused.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException("request headers are set before the request is sent");
        foreach (char c in value)
            if (c is < ' ' and not '\t' or '\x7f')
                throw new ArgumentException($"the value of header '{name}' holds a line break or a control character", nameof(value));
        if (StackHeaders.Contains(name)) throw new ArgumentException($"header '{name}' is written by the HTTP stack and cannot be set", nameof(name));
        var headers = (_headers ??= new HttpRequestMessage()).Headers;
        try { headers.Remove(name); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            // Not a header token, or a header of a body (a GET has none).
            throw new ArgumentException($"'{name}' is not a request header name", nameof(name), ex);
        }
        headers.TryAddWithoutValidation(name, value);
    }

    /// <summary>The value set for request header <paramref name="name"/> (names compared without regard to case), or null.</summary>
    public string? GetRequestHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _headers != null && _headers.Headers.NonValidated.TryGetValues(name, out var values) ? values.ToString() : null;
    }

    /// <summary>
    /// The answer's header <paramref name="name"/> (names compared without regard to case; repeated headers joined by ", "),
    /// or null when the answer had none, for local reads, and until the request has finished. The entity tag is "ETag".
    /// </summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _responseHeaders.GetValueOrDefault(name);
    }

    /// <summary>A copy of the answer's headers (keys compared without regard to case); empty for local reads and until the request has finished.</summary>
    public Dictionary<string, string> GetResponseHeaders() => new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request once; later calls change nothing. Returns the request to yield.</summary>
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        WebRequestResult outcome;
        string? message = null;
        long code = 0;
        Dictionary<string, string> answerHeaders = NoHeaders;
        try
        {
            if (UrlKind.TryGetLocalPath(url, out var path))
            {
                if (!LocalFiles.IsAllowed(path))
                {
                    outcome = WebRequestResult.ConnectionError;
                    message = "Cannot read file: " + LocalFiles.Refusal(path);
                }
                else if (!File.Exists(path))
                {
                    outcome = WebRequestResult.ConnectionError;
                    message = "Cannot read file: " + path + " does not exist";
                }
                else
                {
                    code = 200;
                    await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
                    (outcome, message) = await DeliverAsync(file, file.Length).ConfigureAwait(false);
                }
            }
            else
            {
                using var ask = new HttpRequestMessage(HttpMethod.Get, url);
                if (_headers != null)
                    foreach (var h in _headers.Headers.NonValidated) ask.Headers.TryAddWithoutValidation(h.Key, h.Value);
                using var response = await SharedClient.Value.SendAsync(ask, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                code = (long)response.StatusCode;
                answerHeaders = HeadersOf(response);
                if (response.StatusCode == HttpStatusCode.NotModified)
                {
                    outcome = WebRequestResult.NotModified;
                }
                else if (response.IsSuccessStatusCode)
                {
                    handler.ReceiveContentType(response.Content.Headers.ContentType?.ToString());
                    await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                    (outcome, message) = await DeliverAsync(body, response.Content.Headers.ContentLength).ConfigureAwait(false);
                }
                else
                {
                    outcome = WebRequestResult.ProtocolError;
                    message = "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? StatusText(response.StatusCode)) + " for " + url;
                }
            }
        }
        catch (Exception ex)
        {
            outcome = WebRequestResult.ConnectionError;
            message = ex.Message + " (" + url + ")";
        }
        MainThread.Post(() => Finish(outcome, message, code, answerHeaders));
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var headers in new HttpHeaders[] { response.Headers, response.Content.Headers })
            foreach (var h in headers.NonValidated)
                all[h.Key] = h.Value.ToString();
        return all;
    }

    /// <summary>Streams the body to the handler; a body it cannot process (an image that does not decode, a file that cannot be written) is a data-processing failure.</summary>
    private async Task<(WebRequestResult, string?)> DeliverAsync(Stream body, long? length)
    {
        try
        {
            await handler.ReceiveAsync(new TransferStream(body), length).ConfigureAwait(false);
            return (WebRequestResult.Success, null);
        }
        catch (TransferException ex)
        {
            return (WebRequestResult.ConnectionError, ex.InnerException!.Message + " (" + url + ")");
        }
        catch (Exception ex)
        {
            return (WebRequestResult.DataProcessingError, ex.Message + " (" + url + ")");
        }
    }

    private void Finish(WebRequestResult outcome, string? message, long code, Dictionary<string, string> answerHeaders)
    {
        _responseHeaders = answerHeaders;
        result = outcome;
        error = message;
        responseCode = code;
        Complete();
    }

    private static string StatusText(HttpStatusCode code) => code.ToString();

    /// <summary>A failure while reading the body from its source, told apart from the handler's own failures.</summary>
    private sealed class TransferException(Exception inner) : IOException(inner.Message, inner);

    /// <summary>The body as the handler reads it: read-only, with transfer failures marked as such.</summary>
    private sealed class TransferStream(Stream source) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            try { return source.Read(buffer); }
            catch (Exception ex) when (ex is not TransferException) { throw new TransferException(ex); }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try { return await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false); }
            catch (Exception ex) when (ex is not TransferException) { throw new TransferException(ex); }
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
