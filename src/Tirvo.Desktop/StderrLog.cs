// Prints the engine log on stderr, since stdout belongs to the host protocol: one line an entry,
// "[Kind] message", with further lines of the message and, for errors and exceptions, the stack
// trace indented below. Entries come from any thread; a lock keeps them whole.
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Desktop;

/// <summary>An engine log sink that writes every entry to a text writer (stderr).</summary>
public sealed class StderrLog(TextWriter output) : IDisposable
{
    private readonly object _lock = new();
    private bool _attached;

    public void Attach()
    {
        if (_attached) return;
        Log.AnyThreadEntry += Write;
        _attached = true;
    }

    public void Dispose()
    {
        if (!_attached) return;
        Log.AnyThreadEntry -= Write;
        _attached = false;
    }

    /// <summary>The text of one entry, line breaks included.</summary>
    public static string Format(string message, string stackTrace, LogKind kind)
    {
        var text = new System.Text.StringBuilder();
        text.Append('[').Append(kind).Append("] ");
        AppendLines(text, message, firstIndent: false);
        if ((kind == LogKind.Error || kind == LogKind.Exception || kind == LogKind.Assert) && !string.IsNullOrWhiteSpace(stackTrace))
            AppendLines(text, stackTrace, firstIndent: true);
        return text.ToString();
    }

    private static void AppendLines(System.Text.StringBuilder text, string block, bool firstIndent)
    {
        var lines = block.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0 || firstIndent) text.Append("    ").Append(lines[i].TrimStart());
            else text.Append(lines[i]);
            text.Append('\n');
        }
    }

    private void Write(string message, string stackTrace, LogKind kind)
    {
        var text = Format(message, stackTrace, kind);
        lock (_lock)
        {
            output.Write(text);
            output.Flush();
        }
    }
}
