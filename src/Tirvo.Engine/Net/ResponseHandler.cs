// What a web request does with the body it receives. The in-memory buffer is the first kind;
// handlers that write files or decode media derive from this too.
namespace Tirvo.Engine.Net;

/// <summary>Receives the body of a finished web request, on the thread that fetched it.</summary>
public abstract class ResponseHandler
{
    /// <summary>Takes the whole body; runs off the main thread, so it must not touch the scene.</summary>
    protected internal abstract void Receive(byte[] body);

    /// <summary>The response's Content-Type header (http only), given before the body.</summary>
    protected internal virtual void ReceiveContentType(string? contentType) { }
}
