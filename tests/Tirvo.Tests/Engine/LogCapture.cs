/*
 * Listens on the static Log.AnyThreadEntry, which also carries entries from outside the test, and
 * keeps those raised where the flag set by the constructor is visible. Readers get copies made
 * under the list's lock, and Dispose ends the subscription.
 */
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

/// <summary>Collects the log entries of one test's flow (its thread and the work started from it) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, string StackTrace, LogKind Kind)> _entries = new();

    /// <summary>
    /// The value flows into threads and tasks started after it was set, so a worker's entries
    /// count, while code running outside that flow sees false.
    /// </summary>
    private readonly AsyncLocal<bool> _inTest = new();

    public LogCapture()
    {
        _inTest.Value = true;
        Log.AnyThreadEntry += OnEntry;
    }

    public IReadOnlyList<(string Message, string StackTrace, LogKind Kind)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public List<string> Of(LogKind kind)
    {
        lock (_entries) return _entries.Where(e => e.Kind == kind).Select(e => e.Message).ToList();
    }

    private void OnEntry(string message, string stackTrace, LogKind kind)
    {
        if (!_inTest.Value) return;
        lock (_entries) _entries.Add((message, stackTrace, kind));
    }

    public void Dispose() => Log.AnyThreadEntry -= OnEntry;
}
