/*
 * Checks how the Platform component talks to its Java host: it copies the full-screen state and
 * sends ready at start, forwards error log entries as JSON, and makes direct host calls. FakeHost
 * records the calls and can be told to fail, while LogRecorder keeps the log entries. Forwarding
 * tests call StartPlatform first and then write to the log; the direct-call tests use the static
 * methods with no component at all. Several tests finish by checking that JavaBridge has no handle
 * left open.
 */
using System.Text.Json;
using static Tirvo.Tests.Runtime.Threads;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Interop;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the fake host and the recorder are in place
    /// before the world is created. Dispose takes them down in reverse.
    /// </summary>
    private readonly FakeHost _host = new();
    private readonly LogRecorder _log = new();
    private readonly World _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        _host.Dispose();
        // Screen.fullScreen is static and some tests leave or set it true, so it is put back here
        // for the next test.
        Screen.fullScreen = false;
    }

    private Platform StartPlatform()
    {
        var p = new SceneObject("Platform").AddComponent<Platform>();
        // One frame is enough for start-up: the unreadable full-screen test expects ready to be
        // sent by the time this method returns.
        _world.Step(0.016f);
        return p;
    }

    [Fact]
    public void Start_reads_full_screen_then_sends_ready_once()
    {
        _host.FullScreen = true;
        StartPlatform();
        // A second frame gives ready a chance to be sent again, so a count of 1 means once in
        // total, not once per frame.
        _world.Step(0.016f);
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, _host.ReadyCount);
        Assert.Equal(0, JavaBridge.OpenHandleCount);
    }

    [Fact]
    public void Unreadable_full_screen_logs_one_forwarded_error_and_still_sends_ready()
    {
        // Starting from true makes the later false meaningful: the failed read must have written
        // it.
        Screen.fullScreen = true;
        _host.FullScreenFailure = new InvalidOperationException("no such field on this device");
        StartPlatform();
        Assert.False(Screen.fullScreen);
        Assert.Equal(1, _host.ReadyCount);
        var forwarded = Assert.Single(_host.CallsWith("TirvoLog"));
        Assert.Contains("no such field on this device", forwarded[1]);
        Assert.Equal("Error", JsonDocument.Parse(forwarded[1]).RootElement.GetProperty("type").GetString());
    }

    [Theory]
    [InlineData(LogKind.Info, null)]
    [InlineData(LogKind.Warning, null)]
    [InlineData(LogKind.Error, "Error")]
    [InlineData(LogKind.Exception, "Exception")]
    public void Only_error_and_exception_entries_reach_the_host(LogKind kind, string? forwardedType)
    {
        StartPlatform();
        Log.Write("something happened", "at somewhere", kind);
        var calls = _host.CallsWith("TirvoLog").ToList();
        if (forwardedType == null)
        {
            Assert.Empty(calls);
            return;
        }
        var call = Assert.Single(calls);
        Assert.Equal("", call[2]);
        // Comparing the exact string pins the key order and the lack of spaces, which a parsed
        // comparison would let slip.
        Assert.Equal(
            "{\"logId\":\"tirvoError\",\"logstr\":\"something happened\",\"backtrace\":\"at somewhere\",\"type\":\"" + forwardedType + "\"}",
            call[1]);
    }

    [Fact]
    public void Forwarded_text_escapes_quotes_backslashes_and_line_breaks()
    {
        StartPlatform();
        const string message = "bad \"name\" in C:\\dir\nsecond line\ttab";
        Log.Write(message, "trace\r\nline", LogKind.Error);
        // The message is parsed back rather than compared as text, so either valid JSON escape for
        // a character passes as long as the round trip is exact.
        var json = Assert.Single(_host.CallsWith("TirvoLog"))[1];
        var root = JsonDocument.Parse(json).RootElement;
        Assert.Equal(message, root.GetProperty("logstr").GetString());
        Assert.Equal("trace\r\nline", root.GetProperty("backtrace").GetString());
    }

    [Fact]
    public void Entries_logged_on_another_thread_are_not_forwarded()
    {
        StartPlatform();
        OnOtherThread(() => Log.Error("from the listener thread"));
        Assert.Empty(_host.CallsWith("TirvoLog"));
        // The recorder still holds the entry, so it was logged and only the forwarding was
        // skipped.
        Assert.Contains("from the listener thread", _log.Messages(LogKind.Error));
    }

    [Fact]
    public void Both_names_make_the_same_host_call_and_read_the_delegate_afresh()
    {
        Platform.Invoke("a", "b", "c");
        var first = _host.Delegate;
        var replacement = new FakeHost.Recorder(_host);
        _host.Delegate = replacement;
        Platform.InvokeNativeMethod("a", "b", "c");
        Assert.Equal(new[] { new[] { "a", "b", "c" }, new[] { "a", "b", "c" } }, _host.Calls);
        Assert.NotSame(first, replacement);
        Assert.Equal(0, JavaBridge.OpenHandleCount);
    }

    [Fact]
    public void A_null_delegate_fails_the_call_and_releases_the_handle()
    {
        _host.Delegate = null;
        Assert.Throws<NullReferenceException>(() => Platform.Invoke("x", "y", "z"));
        Assert.Empty(_host.Calls);
        // The call threw part-way, so a count of 0 shows that handles are released on the failure
        // path too.
        Assert.Equal(0, JavaBridge.OpenHandleCount);
    }

    [Fact]
    public void A_host_that_throws_surfaces_as_a_java_side_failure()
    {
        _host.ExecuteFailure = new InvalidOperationException("host broke");
        var ex = Assert.Throws<JavaException>(() => Platform.Invoke("x", "y", "z"));
        Assert.Contains("host broke", ex.Message);
        Assert.Equal(0, JavaBridge.OpenHandleCount);
    }

    [Fact]
    public void A_failing_forward_does_not_forward_itself_again()
    {
        StartPlatform();
        // Set only after start-up, so the platform starts against a working host and the log entry
        // below meets the failure.
        _host.ExecuteFailure = new InvalidOperationException("host broke");
        Log.Error("first failure");
        // The failed forward becomes one exception entry, and forwarding stops there.
        Assert.Single(_log.Messages(LogKind.Exception));
        _host.ExecuteFailure = null;
        Log.Error("second failure");
        // With the host working again one call is recorded, so the earlier failure did not switch
        // forwarding off for good.
        Assert.Single(_host.CallsWith("TirvoLog"));
    }

    [Fact]
    public void Destroyed_platform_forwards_nothing()
    {
        var p = StartPlatform();
        SceneObject.DestroyImmediate(p.sceneObject);
        Log.Error("after destruction");
        Assert.Empty(_host.CallsWith("TirvoLog"));
    }
}
