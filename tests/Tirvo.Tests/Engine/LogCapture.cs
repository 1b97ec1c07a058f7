using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Engine;

/// <summary>Collects every log entry from every thread while it lives; removes all listeners when disposed.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, string StackTrace, LogKind Kind)> _entries = new();

    public LogCapture()
    {
        Log.ResetListeners();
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
        lock (_entries) _entries.Add((message, stackTrace, kind));
    }

    public void Dispose() => Log.ResetListeners();
}
