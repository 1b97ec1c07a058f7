// Engine log entries as they appear on the desktop host's stderr.
using Tirvo.Desktop;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Desktop;

[Collection("Serial")]
public sealed class StderrLogTests
{
    /// <summary>
    /// The warning case drops its stack while errors and exceptions print theirs. Each further line
    /// is trimmed and indented by four spaces, so "\tmain:3" becomes "    main:3", and a trailing
    /// line break adds no empty line.
    /// </summary>
    [Theory]
    [InlineData("LuaManager: Awake", "", LogKind.Info, "[Info] LuaManager: Awake\n")]
    [InlineData("careful", "   at Hidden()", LogKind.Warning, "[Warning] careful\n")]
    [InlineData("broken", "   at A.B()\n   at C.D()\n", LogKind.Error, "[Error] broken\n    at A.B()\n    at C.D()\n")]
    [InlineData("LuaException: boom\nstack traceback:\n\tmain:3", "   at E.F()", LogKind.Exception, "[Exception] LuaException: boom\n    stack traceback:\n    main:3\n    at E.F()\n")]
    [InlineData("no stack", "", LogKind.Exception, "[Exception] no stack\n")]
    public void Entries_are_one_line_with_further_lines_indented(string message, string stack, LogKind kind, string expected) =>
        Assert.Equal(expected, StderrLog.Format(message, stack, kind));

    [Fact]
    public void Attached_it_prints_every_entry_until_disposed()
    {
        var output = new StringWriter();
        // Leaving the using block disposes the log before "after" is written, so the exact
        // comparison below proves both that entries keep their order and that disposal detaches
        // it.
        using (var log = new StderrLog(output))
        {
            log.Attach();
            Log.Info("first");
            Log.Warning("second");
        }
        Log.Info("after");
        Assert.Equal("[Info] first\n[Warning] second\n", output.ToString());
    }
}
