// Keeps the whole response body in memory, as bytes and, on demand, as UTF-8 text.
using System.Text;

namespace Tirvo.Engine.Net;

/// <summary>A response handler that holds the whole body in memory.</summary>
public sealed class ResponseBuffer : ResponseHandler
{
    private string? _text;

    /// <summary>The body; null until the request has succeeded.</summary>
    public byte[]? data { get; private set; }

    /// <summary>The body as text (UTF-8 unless a byte-order mark says otherwise); null without a body.</summary>
    public string? text
    {
        get
        {
            if (_text != null || data == null) return _text;
            using var reader = new StreamReader(new MemoryStream(data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return _text = reader.ReadToEnd();
        }
    }

    protected internal override void Receive(byte[] body) => data = body;
}
