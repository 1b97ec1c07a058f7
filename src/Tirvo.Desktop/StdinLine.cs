namespace Tirvo.Desktop;

/// <summary>One stdin line: its text, or null when it was longer than <see cref="StdinReader.MaxLineBytes"/> and skipped; its length in bytes.</summary>
public readonly record struct StdinLine(string? Text, long Length);
