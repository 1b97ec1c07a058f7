namespace Tirvo.Engine.Net;

/// <summary>How a web request ended: still running, success, no connection (or no file), an error status, or a body the handler could not process.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
