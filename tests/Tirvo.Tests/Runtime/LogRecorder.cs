using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Runtime;

/// <summary>Collects the engine log entries of one test: those written by the test's own flow (its thread and the work started from it), not by tests running beside it.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly AsyncLocal<bool> _inTest = new();

    public LogRecorder()
    {
        _inTest.Value = true;
        Log.AnyThreadEntry += OnEntry;
    }

    public List<(string Message, string Stack, LogKind Kind)> Entries { get; } = new();

    public IEnumerable<string> Messages(LogKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Message);

    public IEnumerable<string> Infos => Messages(LogKind.Info);

    public IEnumerable<string> Warnings => Messages(LogKind.Warning);

    private void OnEntry(string message, string stack, LogKind kind)
    {
        if (!_inTest.Value) return;
        lock (Entries) Entries.Add((message, stack, kind));
    }

    public void Dispose() => Log.AnyThreadEntry -= OnEntry;
}
