// What a web request does with the body it receives. By default the body is gathered in memory and
// handed over whole (the buffer and the media decoders need it so); a handler that can take the
// body as it arrives, such as the file writer, overrides ReceiveAsync and keeps memory flat.
namespace Tirvo.Engine.Net;

/// <summary>Receives the body of a web request, on the thread that fetches it.</summary>
public abstract class ResponseHandler
{
    private const int MaxPresize = 64 << 20;

    /// <summary>Takes the whole body; runs off the main thread, so it must not touch the scene.</summary>
    protected internal abstract void Receive(byte[] body);

    /// <summary>
    /// Takes the body as a stream while it arrives; <paramref name="length"/> is the announced size, if any.
    /// Reading <paramref name="body"/> fails only for transfer errors; anything else thrown here is the handler's own failure.
    /// </summary>
    protected internal virtual async Task ReceiveAsync(Stream body, long? length)
    {
        // An announced length is a hint only: a server may send less or more.
        using var memory = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, MaxPresize) : 0);
        await body.CopyToAsync(memory).ConfigureAwait(false);
        Receive(memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray());
    }

    /// <summary>The response's Content-Type header (http only), given before the body.</summary>
    protected internal virtual void ReceiveContentType(string? contentType) { }
}
