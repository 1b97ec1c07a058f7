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

    /// <summary>The record as JSON by its run-time type; "" for null. The form scripts call.</summary>
    public static string ToJson(object? record) =>
        record is null ? "" : JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <summary>A record of <paramref name="type"/> read from <paramref name="json"/>, or null for an empty or null text. The form scripts call.</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object of the record's shape.</exception>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"JSON parse error: {ex.Message}", nameof(json), ex);
        }
        catch (NotSupportedException ex)
        {
            throw new ArgumentException($"{type.Name} cannot be read from JSON: {ex.Message}", nameof(type), ex);
        }
    }
}
