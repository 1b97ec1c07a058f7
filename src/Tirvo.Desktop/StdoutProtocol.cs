// The host side of the outbound calls, made visible: every call the runtime makes into the host
// delegate becomes one compact JSON object on one line, flushed at once so that a process reading
// the pipe sees it in the same frame. Calls may come from any thread, so lines never interleave.
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tirvo.Desktop;

/// <summary>Writes each outbound host call as one JSON line: {"call":NAME} or {"call":NAME,"args":[...]}.</summary>
public sealed class StdoutProtocol(TextWriter output)
{
    private static readonly JsonWriterOptions Options = new()
    {
        // The payloads are JSON themselves; escaping their quotes as \u0022 would make the lines unreadable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly object _lock = new();

    /// <summary>The line for one call, without the line break.</summary>
    public static string Format(string call, IReadOnlyList<string?>? args = null)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("call", call);
            if (args != null)
            {
                json.WriteStartArray("args");
                foreach (var a in args)
                {
                    if (a == null) json.WriteNullValue();
                    else json.WriteStringValue(a);
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Write(string call, IReadOnlyList<string?>? args = null)
    {
        var line = Format(call, args);
        lock (_lock)
        {
            output.Write(line);
            output.Write('\n');
            output.Flush();
        }
    }
}
