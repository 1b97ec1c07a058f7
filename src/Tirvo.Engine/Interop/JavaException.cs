namespace Tirvo.Engine.Interop;

/// <summary>A failure on the host (Java) side of the bridge: a missing class or member, or a host method that threw.</summary>
public sealed class JavaException(string message, Exception? hostFailure = null) : Exception(message, hostFailure);
