// Reads the launch JSON into the launch options. Only the known keys are read; every other value
// is skipped whole, however deep it nests, so an extra key never fails a launch. A number or a
// boolean in a known key is taken as its text (a host that writes "pid":42 still launches).
// Text that is not a JSON object fails as before: the literal null gives no options, anything
// else malformed throws.
using System.Text;
using System.Text.Json;

namespace Tirvo.Runtime.Host;

/// <summary>The launch JSON's known keys read into <see cref="LuaManager.InitData"/>.</summary>
public static class LaunchText
{
    // Deep enough for any extra value a host may carry; the reader walks it without recursion.
    private const int MaxDepth = 1 << 20;

    /// <summary>The launch options, or null for an empty text or the literal null; <paramref name="notes"/> gets one line per value read as text.</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object, or a known key holds an object or array.</exception>
    public static LuaManager.InitData? Read(string? json, List<string>? notes = null)
    {
        if (string.IsNullOrEmpty(json)) return null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read()) throw new ArgumentException("JSON parse error: the launch text is empty", nameof(json));
            if (reader.TokenType == JsonTokenType.Null) return Finish(ref reader, null);
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new ArgumentException("JSON parse error: the launch text is not a JSON object", nameof(json));
            var data = new LuaManager.InitData();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (!Assign(data, key, ref reader, notes)) reader.Skip();
            }
            return Finish(ref reader, data);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"JSON parse error: {ex.Message}", nameof(json), ex);
        }
    }

    private static LuaManager.InitData? Finish(ref Utf8JsonReader reader, LuaManager.InitData? data)
    {
        // Trailing text after the value is malformed, as for any JSON reader.
        if (reader.Read()) throw new JsonException("text after the end of the launch object");
        return data;
    }

    private static bool Assign(LuaManager.InitData data, string key, ref Utf8JsonReader reader, List<string>? notes)
    {
        switch (key)
        {
            case "path": data.path = Text(key, ref reader, notes); return true;
            case "key": data.key = Text(key, ref reader, notes); return true;
            case "appFolderPath": data.appFolderPath = Text(key, ref reader, notes); return true;
            case "cacheFolderPath": data.cacheFolderPath = Text(key, ref reader, notes); return true;
            case "workspaceId": data.workspaceId = Text(key, ref reader, notes); return true;
            case "launchType": data.launchType = Text(key, ref reader, notes); return true;
            case "renderPipeline": data.renderPipeline = Text(key, ref reader, notes); return true;
            case "pid": data.pid = Text(key, ref reader, notes); return true;
            default: return false;
        }
    }

    private static string? Text(string key, ref Utf8JsonReader reader, List<string>? notes)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.Number:
            case JsonTokenType.True:
            case JsonTokenType.False:
                var text = Encoding.UTF8.GetString(reader.ValueSpan);
                notes?.Add($"the launch key \"{key}\" holds {text}, not a string; it is read as the text \"{text}\"");
                return text;
            default:
                throw new JsonException($"the launch key \"{key}\" holds an object or an array, not a string");
        }
    }
}
