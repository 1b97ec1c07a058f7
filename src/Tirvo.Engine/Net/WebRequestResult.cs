namespace Tirvo.Engine.Net;

/// <summary>
/// How a web request ended: still running, success, no connection (or no file), an error status, a body the handler
/// could not process, or "not modified" (a 304 answer to a conditional request: no body, the caller's copy is current).
/// </summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
    NotModified,
}
