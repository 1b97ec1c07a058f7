// The stdout lines a host process reads: one compact JSON object per outbound call, nothing else.
using Tirvo.Desktop;

namespace Tirvo.Tests.Desktop;

public sealed class StdoutProtocolTests
{
    /// <summary>
    /// A null array leaves out "args" altogether. The expected texts are raw literals, so their \n
    /// is a backslash and an n: a line break inside an argument is escaped and cannot split the
    /// line, while é and &lt;&amp;&gt; stay as they are.
    /// </summary>
    [Theory]
    [InlineData("onReady", null, """{"call":"onReady"}""")]
    [InlineData("onExecuteScript", new[] { "a", "b", "c" }, """{"call":"onExecuteScript","args":["a","b","c"]}""")]
    [InlineData("onExecuteScript", new[] { "TirvoLog", "{\"logstr\":\"x\"}", "" }, """{"call":"onExecuteScript","args":["TirvoLog","{\"logstr\":\"x\"}",""]}""")]
    [InlineData("onExecuteScript", new[] { "é <&>", "line\nbreak", "tab\t\\" }, """{"call":"onExecuteScript","args":["é <&>","line\nbreak","tab\t\\"]}""")]
    public void Each_call_is_one_compact_json_line(string call, string[]? args, string expected)
    {
        var output = new StringWriter();
        new StdoutProtocol(output).Write(call, args);
        Assert.Equal(expected + "\n", output.ToString());
    }

    /// <summary>
    /// A null element keeps its place in the array, unlike a null array.
    /// </summary>
    [Fact]
    public void A_null_argument_is_written_as_json_null() =>
        Assert.Equal("""{"call":"onExecuteScript","args":["a",null,"c"]}""", StdoutProtocol.Format("onExecuteScript", ["a", null, "c"]));

    [Fact]
    public void Lines_written_from_many_threads_stay_whole()
    {
        var output = new StringWriter();
        var protocol = new StdoutProtocol(output);
        // StringWriter does no locking, so the protocol must write each line as a unit. Lengths
        // from 0 to 399 make torn or mixed lines show up in the count or the pattern.
        Parallel.For(0, 400, i => protocol.Write("onExecuteScript", ["t", "m", new string('x', i)]));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(400, lines.Length);
        Assert.All(lines, l => Assert.Matches("""^\{"call":"onExecuteScript","args":\["t","m","x*"\]\}$""", l));
    }
}
