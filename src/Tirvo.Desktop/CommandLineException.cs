namespace Tirvo.Desktop;

/// <summary>A command line the desktop host cannot run with; the message names the option and the value.</summary>
public sealed class CommandLineException(string message) : Exception(message);
