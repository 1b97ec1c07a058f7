// The host's Java class as the runtime's host bridge reaches it through the Java bridge stand-in.
using Tirvo.Desktop;
using Tirvo.Engine.Interop;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Registers a HostDelegate under the class name the runtime looks up, then plays the runtime's
/// part: it opens that class through JavaBridge, takes currentDelegate and calls methods on it.
/// What the delegate writes goes to a StringWriter, so a test can compare the exact protocol line.
/// The registration is found by name and outlives the test's own objects, so Dispose removes it,
/// and Register must run before OpenClass.
/// </summary>
[Collection("Serial")]
public sealed class HostDelegateTests : IDisposable
{
    private readonly StringWriter _output = new();

    public void Dispose() => JavaBridge.UnregisterClass(Platform.DelegateClassName);

    private HostDelegate Register(bool fullScreen = false)
    {
        var host = new HostDelegate(new StdoutProtocol(_output), fullScreen);
        host.Register();
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_screen_is_the_command_line_flag(bool fullScreen)
    {
        Register(fullScreen);
        using var cls = JavaBridge.OpenClass(Platform.DelegateClassName);
        Assert.Equal(fullScreen, cls.GetStatic<bool>("FULL_SCREEN"));
    }

    /// <summary>
    /// The handler copies the output at the moment Ready is raised. If the event came before the
    /// write, the copy would be empty.
    /// </summary>
    [Fact]
    public void Ready_is_reported_on_stdout_before_the_host_is_told()
    {
        var host = Register();
        string? seenWhenReady = null;
        host.Ready += () => seenWhenReady = _output.ToString();
        using var cls = JavaBridge.OpenClass(Platform.DelegateClassName);
        cls.GetStatic<JavaObject>("currentDelegate")!.Call("onReady");
        Assert.Equal("{\"call\":\"onReady\"}\n", seenWhenReady);
    }

    [Fact]
    public void Script_calls_are_reported_with_their_three_strings()
    {
        Register();
        using var cls = JavaBridge.OpenClass(Platform.DelegateClassName);
        cls.GetStatic<JavaObject>("currentDelegate")!.Call("onExecuteScript", "Demo", "Pong", "x");
        Assert.Equal("{\"call\":\"onExecuteScript\",\"args\":[\"Demo\",\"Pong\",\"x\"]}\n", _output.ToString());
    }

    /// <summary>
    /// The number of arguments counts as well as the name: onExecuteScript with two strings and
    /// onReady with one are refused just like the unknown onPause.
    /// </summary>
    [Theory]
    [InlineData("onPause")]
    [InlineData("onExecuteScript", "only", "two")]
    [InlineData("onReady", "unexpected")]
    public void Unknown_methods_fail_on_the_host_side_and_write_nothing(string method, params string[] args)
    {
        var host = Register();
        host.Ready += () => Assert.Fail("onReady with arguments must not count as ready");
        using var cls = JavaBridge.OpenClass(Platform.DelegateClassName);
        var target = cls.GetStatic<JavaObject>("currentDelegate")!;
        var ex = Assert.Throws<JavaException>(() => target.Call(method, args));
        Assert.Contains(method, ex.Message);
        Assert.Equal("", _output.ToString());
    }

    /// <summary>
    /// Field names are case-sensitive: currentDelegate exists, CURRENT_DELEGATE does not.
    /// </summary>
    [Fact]
    public void Unknown_static_fields_fail_on_the_host_side()
    {
        Register();
        using var cls = JavaBridge.OpenClass(Platform.DelegateClassName);
        Assert.Throws<JavaException>(() => cls.GetStatic<object>("CURRENT_DELEGATE"));
    }
}
