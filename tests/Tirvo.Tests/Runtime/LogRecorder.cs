using Tirvo.Engine.Diagnostics;

namespace Tirvo.Tests.Runtime;

/// <summary>Collects every engine log entry of one test.</summary>
public sealed class LogRecorder : IDisposable
{
    public LogRecorder() => Log.AnyThreadEntry += OnEntry;

    public List<(string Message, string Stack, LogKind Kind)> Entries { get; } = new();

    public IEnumerable<string> Messages(LogKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Message);

    public IEnumerable<string> Infos => Messages(LogKind.Info);

    public IEnumerable<string> Warnings => Messages(LogKind.Warning);

    private void OnEntry(string message, string stack, LogKind kind)
    {
        lock (Entries) Entries.Add((message, stack, kind));
    }

    public void Dispose() => Log.AnyThreadEntry -= OnEntry;
}
