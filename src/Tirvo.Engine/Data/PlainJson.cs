// The engine's JSON reader and writer for plain records: public fields, exact key names, unknown
// keys ignored, missing keys keep the field's default. An empty or null text gives no record;
// malformed text throws.
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tirvo.Engine.Data;

/// <summary>Reads and writes plain records (classes with public fields) as JSON.</summary>
public static class PlainJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    // Plain records are their public fields; properties are neither read nor written.
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
    }

    /// <summary>The record in <paramref name="json"/>, or null for an empty or null text or the literal null.</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object of the record's shape.</exception>
    public static T? FromJson<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"JSON parse error: {ex.Message}", nameof(json), ex);
        }
    }

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The public fields of <paramref name="record"/> as JSON; "" for null. Indented when <paramref name="prettyPrint"/> is set.</summary>
    public static string ToJson(object? record, bool prettyPrint = false)
    {
        if (record == null) return "";
        CheckRecordType(record.GetType());
        return JsonSerializer.Serialize(record, record.GetType(), prettyPrint ? Indented : Options);
    }

    /// <summary>A new <paramref name="type"/> read from <paramref name="json"/>, or null for an empty text.</summary>
    /// <exception cref="ArgumentException">The text is not JSON of that shape, or the type is no plain record (scene objects, components, assets).</exception>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckRecordType(type);
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize(json, type, Options); }
        catch (JsonException ex) { throw new ArgumentException($"JSON parse error: {ex.Message}", nameof(json), ex); }
        catch (NotSupportedException ex) { throw new ArgumentException($"{type.Name} cannot be read from JSON: {ex.Message}", nameof(type), ex); }
    }

    /// <summary>Sets the public fields of <paramref name="target"/> that <paramref name="json"/> names; other fields keep their values.</summary>
    public static void FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(json)) return;
        var type = target.GetType();
        CheckRecordType(type);
        if (type.IsValueType) throw new ArgumentException("A value copy cannot be overwritten in place; use FromJson.", nameof(target));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new ArgumentException($"JSON parse error: {ex.Message}", nameof(json), ex); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("JSON parse error: the text is not an object.", nameof(json));
            // Read every value first, so a bad one leaves the target untouched.
            var values = new List<(FieldInfo Field, object? Value)>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field == null || field.IsInitOnly || field.IsLiteral) continue;
                try { values.Add((field, p.Value.Deserialize(field.FieldType, Options))); }
                catch (Exception ex) when (ex is JsonException or NotSupportedException)
                {
                    throw new ArgumentException($"JSON field '{p.Name}' does not fit {field.FieldType.Name}: {ex.Message}", nameof(json), ex);
                }
            }
            foreach (var (field, value) in values) field.SetValue(target, value);
        }
    }

    private static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    // Scene objects, components and assets (the engine's own classes) are engine state, not records: building one from text would
    // skip the engine's own creation paths.
    private static void CheckRecordType(Type type)
    {
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type) || typeof(IDisposable).IsAssignableFrom(type)
            || typeof(Tirvo.Engine.Core.Component).IsAssignableFrom(type) || (!type.IsValueType && type.Assembly == typeof(PlainJson).Assembly))
            throw new ArgumentException($"{type.Name} is not a plain record and cannot be written as or read from JSON.", nameof(type));
    }
}
