namespace Tirvo.Engine.Diagnostics;

/// <summary>Receives one engine log entry: its message, its stack trace text and its kind.</summary>
public delegate void LogCallback(string message, string stackTrace, LogKind kind);
