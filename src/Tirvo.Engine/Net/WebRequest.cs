// The engine's web request: a GET for a URL whose body goes to a response handler. file: URLs and
// plain paths are read from disk by the layer, http(s) goes through one shared HttpClient without
// a time-out (a large download on a slow line must not be cut). The work runs off the main thread;
// the request completes on the main thread (through MainThread.Post), so routines that yield it
// and completion callbacks see the result there. Failures are reported by value, never thrown.
using System.Net;
using Tirvo.Engine.Core;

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
            if (TryLocalPath(url, out var path))
            {
                if (!File.Exists(path))
                {
                    outcome = WebRequestResult.ConnectionError;
                    message = "Cannot read file: " + path + " does not exist";
                }
                else
                {
                    code = 200;
                    (outcome, message) = Deliver(await File.ReadAllBytesAsync(path).ConfigureAwait(false));
                }
            }
            else
            {
                using var response = await SharedClient.Value.GetAsync(url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                code = (long)response.StatusCode;
                if (response.IsSuccessStatusCode)
                {
                    handler.ReceiveContentType(response.Content.Headers.ContentType?.ToString());
                    (outcome, message) = Deliver(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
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

    /// <summary>Hands the body to the handler; a body it cannot process (an image that does not decode) is a data-processing failure.</summary>
    private (WebRequestResult, string?) Deliver(byte[] body)
    {
        try
        {
            handler.Receive(body);
            return (WebRequestResult.Success, null);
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

    /// <summary>True for file: URLs and for text without a scheme; gives the local path.</summary>
    private static bool TryLocalPath(string url, out string path)
    {
        path = url;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // file:///a/b and file:/a/b are both local; Uri decodes escapes such as %20.
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file:".Length..];
            return true;
        }
        if (url.Contains("://", StringComparison.Ordinal)) return false;
        return true;
    }

    private static string StatusText(HttpStatusCode code) => code.ToString();
}
