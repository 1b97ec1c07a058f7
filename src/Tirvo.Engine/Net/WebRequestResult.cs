namespace Tirvo.Engine.Net;

/// <summary>How a web request ended: still running, success, no connection (or no file), or an error status.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}
