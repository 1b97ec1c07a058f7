// Keeps the whole response body in memory, as bytes and, on demand, as text: decoded by the
// charset the response's Content-Type names, UTF-8 when it names none or one this runtime lacks.
// The code-page encodings (GBK, GB2312, Big5, Shift_JIS, EUC-KR, windows-1252, ...) are registered
// with the framework first, so every charset .NET can decode is decoded.
using System.Text;

namespace Tirvo.Engine.Net;

/// <summary>A response handler that holds the whole body in memory.</summary>
public sealed class ResponseBuffer : ResponseHandler
{
    static ResponseBuffer() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private string? _text;
    private Encoding _encoding = Encoding.UTF8;

    /// <summary>The body; null until the request has succeeded.</summary>
    public byte[]? data { get; private set; }

    /// <summary>The body as text (by the Content-Type's charset, else UTF-8; a byte-order mark wins); null without a body.</summary>
    public string? text
    {
        get
        {
            if (_text != null || data == null) return _text;
            using var reader = new StreamReader(new MemoryStream(data), _encoding, detectEncodingFromByteOrderMarks: true);
            return _text = reader.ReadToEnd();
        }
    }

    protected internal override void Receive(byte[] body) => data = body;

    protected internal override void ReceiveContentType(string? contentType)
    {
        if (contentType == null || !System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)) return;
        var charset = media.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return;
        try { _encoding = Encoding.GetEncoding(charset); }
        catch (ArgumentException) { /* an unknown charset falls back to UTF-8 */ }
    }
}
