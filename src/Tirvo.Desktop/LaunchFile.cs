// Reads the launch JSON the host sends to the runtime's Init. The runtime takes the script folder
// and the app and cache folders from it as they are, so relative values are made absolute against
// the launch file's own folder: a sample then starts from any working directory. Nothing else in
// the text changes, and text that is not a JSON object is passed on untouched for the runtime to
// report. Only the resolved values change, byte for byte: the rest stays exactly as written.
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tirvo.Desktop;

/// <summary>Loads a launch file and resolves its folder values against the file's location.</summary>
public static class LaunchFile
{
    /// <summary>The launch keys that hold folders.</summary>
    public static readonly string[] FolderKeys = ["path", "appFolderPath", "cacheFolderPath"];

    private static readonly JsonSerializerOptions Compact = new()
    {
        // The runtime reads the text back; escaping non-ASCII or HTML characters would only obscure it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>Reads <paramref name="file"/> and resolves its folder values; a missing file throws <see cref="CommandLineException"/>.</summary>
    public static string Read(string file)
    {
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) throw new CommandLineException($"Launch file not found: '{file}' (looked for {full}).");
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"Launch file '{file}' cannot be read: {ex.Message}");
        }
        return Resolve(text, Path.GetDirectoryName(full)!);
    }

    /// <summary>The folder values of a resolved launch text (none when it is not a JSON object).</summary>
    public static IEnumerable<string> Folders(string launchJson)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(launchJson) as JsonObject; }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException) { yield break; }
        if (root == null) yield break;
        foreach (var key in FolderKeys)
            if (root[key] is JsonValue value && value.TryGetValue(out string? folder) && !string.IsNullOrEmpty(folder))
                yield return folder;
    }

    /// <summary>The launch text with relative folder values made absolute against <paramref name="baseFolder"/>; every other byte as it is.</summary>
    public static string Resolve(string launchJson, string baseFolder)
    {
        var bytes = Encoding.UTF8.GetBytes(launchJson);
        var edits = new List<(int Start, int Length, string Value)>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 1 << 20 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return launchJson;
            var keys = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                // Which of two equal keys counts is the runtime's decision: such text goes on untouched.
                if (!keys.Add(key)) return launchJson;
                reader.Read();
                if (reader.TokenType == JsonTokenType.String && Array.IndexOf(FolderKeys, key) >= 0)
                {
                    var folder = reader.GetString();
                    if (!string.IsNullOrEmpty(folder) && !Path.IsPathRooted(folder))
                    {
                        // The token's bytes run from its opening quote to its closing one.
                        int length = (int)(reader.BytesConsumed - reader.TokenStartIndex);
                        edits.Add(((int)reader.TokenStartIndex, length, Path.GetFullPath(Path.Combine(baseFolder, folder))));
                    }
                }
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return launchJson;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // Text that is not a JSON object goes on untouched; the runtime reports it.
            return launchJson;
        }
        if (edits.Count == 0) return launchJson;

        var result = new List<byte>(bytes.Length + 256);
        int at = 0;
        foreach (var (start, length, value) in edits)
        {
            result.AddRange(bytes.AsSpan(at, start - at));
            result.AddRange(JsonSerializer.SerializeToUtf8Bytes(value, Compact));
            at = start + length;
        }
        result.AddRange(bytes.AsSpan(at));
        return Encoding.UTF8.GetString(result.ToArray());
    }
}
