// JSON for plain Lua tables, reached by scripts as further overloads of CS.PlainJson.ToJson and FromJson
// (the engine's JSON utility knows records only and cannot name the binding's tables). A table whose keys
// are exactly 1..n is an array, any other an object; integers stay integers and floats keep a fraction
// or exponent so they read back as floats; nil (JSON null) is an absent key.
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tirvo.Engine.Data;
using Tirvo.Scripting;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Writes plain Lua tables as JSON and reads JSON into new plain tables.</summary>
[LuaMembersOf(typeof(PlainJson))]
public static class PlainTableJson
{
    /// <summary>How deeply tables (and JSON objects and arrays) may nest.</summary>
    public const int MaxDepth = 64;

    /// <summary>The longest text <see cref="ToJson"/> writes, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 64 << 20;

    /// <summary>The table as JSON, indented when <paramref name="prettyPrint"/> is set.</summary>
    /// <exception cref="ArgumentException">The table holds a function, a thread, a non-record object, a cycle, a
    /// key that is no string or number, a number JSON cannot hold, or nests deeper than <see cref="MaxDepth"/>.</exception>
    public static string ToJson(LuaTable table, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(table);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = prettyPrint, MaxDepth = MaxDepth + 1 }))
            WriteTable(writer, table, "", new HashSet<IntPtr>(), prettyPrint);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new plain table read from <paramref name="json"/> (an object or an array); nil for an empty or null text or the literal null.</summary>
    /// <exception cref="ArgumentException">The text is not JSON, or not an object or array, or nests deeper than <see cref="MaxDepth"/>.</exception>
    public static LuaTable? FromJson(LuaEnv env, string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"JSON parse error: {ex.Message}", nameof(json), ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
                return null;
            if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                throw new ArgumentException($"JSON parse error: the text is a {root.ValueKind.ToString().ToLowerInvariant()}, not an object or array.", nameof(json));
            return (LuaTable)ReadValue(env, root)!;
        }
    }

    private static void WriteTable(Utf8JsonWriter writer, LuaTable table, string path, HashSet<IntPtr> open, bool prettyPrint)
    {
        if (open.Count >= MaxDepth)
            throw new ArgumentException($"cannot write JSON: tables nest deeper than {MaxDepth} at {Where(path)}");
        IntPtr id = table.Identity;
        if (!open.Add(id))
            throw new ArgumentException($"cannot write JSON: the table at {Where(path)} contains itself");
        var entries = table.RawEntries();
        try
        {
            if (IsSequence(entries))
            {
                entries.Sort((a, b) => ((long)a.Key!).CompareTo((long)b.Key!));
                writer.WriteStartArray();
                foreach (var e in entries)
                    WriteValue(writer, e, $"{path}[{e.Key}]", open, prettyPrint);
                writer.WriteEndArray();
            }
            else
            {
                var named = new List<(string Name, LuaTableEntry Entry)>(entries.Count);
                foreach (var e in entries)
                    named.Add((KeyText(e, path), e));
                // Numbers first by value, then names in ordinal order: the same table always gives the same text.
                named.Sort((a, b) => CompareKeys(a.Entry.Key, b.Entry.Key));
                writer.WriteStartObject();
                var written = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (name, e) in named)
                {
                    if (!written.Add(name))
                        throw new ArgumentException($"cannot write JSON: two keys of the table at {Where(path)} both write as \"{name}\"");
                    writer.WritePropertyName(name);
                    WriteValue(writer, e, path + "." + name, open, prettyPrint);
                }
                writer.WriteEndObject();
            }
        }
        finally
        {
            foreach (var e in entries)
                if (e.Value is LuaTable nested)
                    nested.Dispose();
            open.Remove(id);
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, LuaTableEntry e, string path, HashSet<IntPtr> open, bool prettyPrint)
    {
        switch (e.Value)
        {
            case bool b: writer.WriteBooleanValue(b); return;
            case long l: writer.WriteNumberValue(l); return;
            case double d: writer.WriteRawValue(FloatText(d, path)); return;
            case string s:
                CheckLength(writer, s.Length);
                writer.WriteStringValue(s);
                return;
            case LuaTable t: WriteTable(writer, t, path, open, prettyPrint); return;
            case null: throw new ArgumentException($"cannot write a {e.ValueType} as JSON (at {Where(path)})");
            default:
                string record;
                try
                {
                    record = PlainJson.ToJson(e.Value, prettyPrint);
                }
                catch (ArgumentException ex)
                {
                    throw new ArgumentException($"cannot write a {e.ValueType} as JSON (at {Where(path)}): {ex.Message}", ex);
                }
                CheckLength(writer, record.Length);
                writer.WriteRawValue(record);
                return;
        }
    }

    private static void CheckLength(Utf8JsonWriter writer, int adding)
    {
        if (writer.BytesCommitted + writer.BytesPending + adding > MaxTextBytes)
            throw new ArgumentException($"cannot write JSON: the text would pass {MaxTextBytes >> 20} MiB");
    }

    // Keys exactly 1..n (n >= 1): an array. An empty table is an object.
    private static bool IsSequence(List<LuaTableEntry> entries)
    {
        if (entries.Count == 0)
            return false;
        foreach (var e in entries)
            if (e.Key is not long k || k < 1 || k > entries.Count)
                return false;
        return true;
    }

    private static string KeyText(LuaTableEntry e, string path) => e.Key switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) => d.ToString("R", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"cannot write JSON: a {e.KeyType} key in the table at {Where(path)} (keys are strings or numbers)"),
    };

    private static int CompareKeys(object? a, object? b) => (a, b) switch
    {
        (string x, string y) => string.CompareOrdinal(x, y),
        (string, _) => 1,
        (_, string) => -1,
        _ => Convert.ToDouble(a, CultureInfo.InvariantCulture).CompareTo(Convert.ToDouble(b, CultureInfo.InvariantCulture)),
    };

    private static string FloatText(double d, string path)
    {
        if (!double.IsFinite(d))
            throw new ArgumentException($"cannot write the number {d.ToString(CultureInfo.InvariantCulture)} as JSON (at {Where(path)})");
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') < 0 ? text + ".0" : text;
    }

    private static string Where(string path) => path.Length == 0 ? "the top" : path.TrimStart('.');

    private static object? ReadValue(LuaEnv env, JsonElement e)
    {
        // Allocations from here never fail (a failure would raise across this frame), so the script's limit is checked here.
        if (e.ValueKind is JsonValueKind.Object or JsonValueKind.Array && env.MemoryInUse > env.MemoryLimit)
            throw new ArgumentException("cannot read JSON: the tables would pass the script memory limit");
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var table = env.NewTable();
                foreach (var p in e.EnumerateObject())
                    Store(table, p.Name, ReadValue(env, p.Value));
                return table;
            }
            case JsonValueKind.Array:
            {
                var table = env.NewTable();
                long i = 0;
                foreach (var item in e.EnumerateArray())
                    Store(table, ++i, ReadValue(env, item));
                return table;
            }
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                return raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && e.TryGetInt64(out long l) ? (object)l : (object)e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    private static void Store(LuaTable table, object key, object? value)
    {
        if (value is null)
            return;
        table.Set(key, value);
        if (value is LuaTable nested)
            nested.Dispose();
    }
}
