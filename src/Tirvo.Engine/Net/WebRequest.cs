// The engine's web request: a GET for a URL whose body goes to a response handler. file: URLs and
// plain paths are read from disk by the layer, http(s) goes through one shared HttpClient without
// a time-out (a large download on a slow line must not be cut). The work runs off the main thread;
// the request completes on the main thread (through MainThread.Post), so routines that yield it
// and completion callbacks see the result there. The body streams to the handler as it arrives
// (a transfer that breaks off is a connection error, a body the handler cannot take is a
// data-processing error). Failures are reported by value, never thrown.
using System.Net;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;

namespace Tirvo.Engine.Net;

/// <summary>An asynchronous GET for a URL or a local path; routines can yield it.</summary>
public sealed class WebRequest : AsyncOperation
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    private bool _sent;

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

    /// <summary>Why the request failed; null on success and while running.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code; 200 for a local file that was read, 0 when nothing answered.</summary>
    public long responseCode { get; private set; }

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
                using var response = await SharedClient.Value.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                code = (long)response.StatusCode;
                if (response.IsSuccessStatusCode)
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
        MainThread.Post(() => Finish(outcome, message, code));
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

    private void Finish(WebRequestResult outcome, string? message, long code)
    {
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
