// Stdin lines as host calls: a scene object, a method and the rest of the line, or an application event.
using Tirvo.Desktop;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Checks HostCommand.TryParse by its three outcomes: true with a command, false with a reason for
/// a malformed line, and false with a null error for a blank one. The null is what lets a caller
/// tell a line to ignore from a line to report.
/// </summary>
[Collection("Serial")]
public sealed class HostCommandTests
{
    /// <summary>
    /// Only the one space after the method is a separator: "Obj M  two" gives the argument " two".
    /// Leading spaces and a closing carriage return are dropped. An event word followed by more
    /// words is an object name, as in "pause Now x".
    /// </summary>
    [Theory]
    [InlineData("LuaManager OnNativeMessage {\"type\":\"Ui\",\"method\":\"Show\",\"data\":\"x\"}", "LuaManager", "OnNativeMessage", "{\"type\":\"Ui\",\"method\":\"Show\",\"data\":\"x\"}")]
    [InlineData("LuaManager Init", "LuaManager", "Init", "")]
    [InlineData("LuaManager Init ", "LuaManager", "Init", "")]
    [InlineData("Obj M  two  spaces kept ", "Obj", "M", " two  spaces kept ")]
    [InlineData("Obj M line end\r", "Obj", "M", "line end")]
    [InlineData("  Obj M x", "Obj", "M", "x")]
    [InlineData("pause Now x", "pause", "Now", "x")]
    public void Message_lines_name_object_method_and_the_rest_of_the_line(string line, string obj, string method, string argument)
    {
        Assert.True(HostCommand.TryParse(line, out var c, out var error), error);
        Assert.Equal(new HostCommand(HostCommandKind.Message, obj, method, argument), c);
    }

    [Theory]
    [InlineData("pause", HostCommandKind.Pause)]
    [InlineData("resume", HostCommandKind.Resume)]
    [InlineData("quit", HostCommandKind.Quit)]
    [InlineData(" quit \r", HostCommandKind.Quit)]
    public void Application_events_are_single_words(string line, HostCommandKind kind)
    {
        Assert.True(HostCommand.TryParse(line, out var c, out _));
        Assert.Equal(kind, c.Kind);
    }

    /// <summary>
    /// Event words are case-sensitive, so "Pause" is a lone unknown word. A second space after the
    /// object leaves the method name empty.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("Pause")]
    [InlineData("LuaManager ")]
    [InlineData("LuaManager  Init x")]
    [InlineData("\u0001\u00ff")]
    public void Malformed_lines_are_refused_with_a_reason_quoting_them(string line)
    {
        Assert.False(HostCommand.TryParse(line, out _, out var error));
        Assert.NotNull(error);
        Assert.Contains(line.Trim(), error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\r")]
    public void Blank_lines_are_skipped_without_a_complaint(string line)
    {
        Assert.False(HostCommand.TryParse(line, out _, out var error));
        Assert.Null(error);
    }
}
