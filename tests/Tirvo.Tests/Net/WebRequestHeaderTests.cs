// Request headers, answer headers and "not modified" on the engine's web request, against a real
// local HTTP server: what a request sets reaches the server, what the answer carries is readable,
// a 304 is its own result with no body, and header text that could split or reframe the request
// is refused before anything is sent.
using Tirvo.Engine.Net;
using Tirvo.Tests.ScriptApi;

namespace Tirvo.Tests.Net;

/// <summary>
/// Each test builds a request, sets headers and lets Finish carry it through. HeaderServer echoes
/// the headers it received as the body, so Lines shows what really went over the wire, while
/// GetRequestHeader shows only what the request holds locally.
/// </summary>
public sealed class WebRequestHeaderTests : IDisposable
{
    private readonly DownloadWorld _w = new();
    private readonly HeaderServer _server = new();

    public void Dispose()
    {
        // Disposing the server joins its thread, so nothing is still answering by the time the
        // world goes away.
        _server.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Sends the request and steps the world until it reports done. Headers must be set before this
    /// call, since a sent request refuses new ones.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        request.Send();
        _w.StepUntil(() => request.isDone);
        return request;
    }

    /// <summary>
    /// Needs a request that has text, so it does not suit a 304 answer, which carries no body.
    /// </summary>
    private static string[] Lines(WebRequest request) => request.text!.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Set_headers_reach_the_server_and_the_answers_headers_read_back_without_regard_to_case()
    {
        var request = WebRequest.Get(_server.BaseUrl + "a");
        request.SetRequestHeader("X-Client", "first");
        // The same name in another case replaces the earlier value instead of adding a second
        // header or joining the two.
        request.SetRequestHeader("x-client", "second");
        request.SetRequestHeader("Accept-Language", "fi, en;q=0.5");
        Assert.Equal("second", request.GetRequestHeader("X-CLIENT"));
        Assert.Null(request.GetRequestHeader("X-Absent"));
        // Before sending there is no answer yet, and asking for one of its headers gives null, not
        // an exception.
        Assert.Null(request.GetResponseHeader("ETag"));

        Finish(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        // Compared without case because the spelling of the name that goes out is not part of the
        // rule; the value is.
        Assert.Contains("x-client: second", Lines(request), StringComparer.OrdinalIgnoreCase);
        Assert.Contains("Accept-Language: fi, en;q=0.5", Lines(request));
        Assert.DoesNotContain(Lines(request), l => l.Contains("first", StringComparison.Ordinal));
        Assert.Equal(HeaderServer.Tag, request.GetResponseHeader("etag"));
        Assert.Equal("header-server", request.GetResponseHeader("X-SERVED-BY"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("Content-Type"));
        var all = request.GetResponseHeaders();
        Assert.Equal(HeaderServer.Tag, all["ETAG"]);
        // Emptying the returned collection must not reach the request's own headers, which the
        // next line reads again.
        all.Clear();
        Assert.Equal(HeaderServer.Tag, request.GetResponseHeader("ETag"));
    }

    /// <summary>
    /// The server compares If-None-Match with its tag "rev-7": a match brings 304, while the
    /// outdated "rev-6" brings a full 200 answer.
    /// </summary>
    [Theory]
    [InlineData(HeaderServer.Tag, WebRequestResult.NotModified, 304)]
    [InlineData("\"rev-6\"", WebRequestResult.Success, 200)]
    public void A_304_answer_is_not_modified_with_no_body_and_no_error(string tag, WebRequestResult expected, long code)
    {
        var request = WebRequest.Get(_server.BaseUrl + "model.glb");
        request.SetRequestHeader("If-None-Match", tag);
        Finish(request);

        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal(HeaderServer.Tag, request.GetResponseHeader("ETag"));
        // Only the 200 answer has an echo to read, and there it proves that the tag was sent.
        if (expected == WebRequestResult.NotModified) Assert.Null(request.data);
        else Assert.Contains("If-None-Match: " + tag, Lines(request));
    }

    /// <summary>
    /// The cases cover line breaks and NUL in values, names that are empty or hold a space, colon
    /// or line break, and well-formed headers that a caller may not set. The lower-case
    /// "transfer-encoding" shows that this last check ignores case.
    /// </summary>
    [Theory]
    [InlineData("X-Split", "a\r\nX-Injected: 1")]
    [InlineData("X-Split", "a\nX-Injected: 1")]
    [InlineData("X-Split", "a\rb")]
    [InlineData("X-Split", "a\0b")]
    [InlineData("X-Injected: 1\r\nX-Split", "a")]
    [InlineData("Bad Name", "a")]
    [InlineData("Bad:Name", "a")]
    [InlineData("", "a")]
    [InlineData("Content-Type", "text/plain")]
    [InlineData("Host", "elsewhere.test")]
    [InlineData("transfer-encoding", "chunked")]
    [InlineData("Connection", "close")]
    [InlineData("Content-Length", "5")]
    public void Header_text_that_could_split_or_reframe_the_request_is_refused_and_never_sent(string name, string value)
    {
        var request = WebRequest.Get(_server.BaseUrl + "a");
        // A valid value goes in first, so the test can show that a refused call leaves it
        // untouched, including when the refused name is the same one.
        request.SetRequestHeader("X-Split", "kept");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        Assert.Equal("kept", request.GetRequestHeader("X-Split"));

        Finish(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Contains("X-Split: kept", Lines(request));
        // Looks at what the server received, in case a refused header was stored despite the
        // exception.
        Assert.DoesNotContain(Lines(request), l => l.StartsWith("X-Injected", StringComparison.OrdinalIgnoreCase) || l.Contains("elsewhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Headers_are_set_before_sending_and_local_reads_have_no_answer_headers()
    {
        var path = _w.File("local.txt", "local body"u8.ToArray());
        var request = WebRequest.Get(path);
        request.SetRequestHeader("If-None-Match", HeaderServer.Tag);
        // A local file is read in full even with If-None-Match set: the result is Success, not
        // NotModified.
        Finish(request);

        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("local body", request.text);
        Assert.Null(request.GetResponseHeader("ETag"));
        // With no answer headers the collection is empty rather than null, while a single lookup
        // gives null.
        Assert.Empty(request.GetResponseHeaders());
    }
}
