namespace Tirvo.Engine.Diagnostics;

/// <summary>The kind of an engine log entry.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Info,
    Exception,
}
