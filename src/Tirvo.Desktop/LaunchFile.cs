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
    public static IEnumerable<string> Folders(string launchJson) =>
        (FolderTokens(Encoding.UTF8.GetBytes(launchJson)) ?? []).Select(t => t.Value).Where(v => v.Length > 0);

    /// <summary>The launch text with relative folder values made absolute against <paramref name="baseFolder"/>; every other byte as it is.</summary>
    public static string Resolve(string launchJson, string baseFolder)
    {
        var bytes = Encoding.UTF8.GetBytes(launchJson);
        var edits = (FolderTokens(bytes) ?? []).Where(t => t.Value.Length > 0 && !Path.IsPathRooted(t.Value)).ToList();
        if (edits.Count == 0) return launchJson;

        var result = new List<byte>(bytes.Length + 256);
        int at = 0;
        foreach (var (start, length, value) in edits)
        {
            result.AddRange(bytes.AsSpan(at, start - at));
            result.AddRange(JsonSerializer.SerializeToUtf8Bytes(Path.GetFullPath(Path.Combine(baseFolder, value)), Compact));
            at = start + length;
        }
        result.AddRange(bytes.AsSpan(at));
        return Encoding.UTF8.GetString(result.ToArray());
    }

    /// <summary>The string values of the folder keys with their byte ranges; null when the text is not one JSON object with distinct keys.</summary>
    private static List<(int Start, int Length, string Value)>? FolderTokens(byte[] bytes)
    {
        var tokens = new List<(int Start, int Length, string Value)>();
        try
        {
            // Extra values are skipped whole however deep they nest; the reader walks them without recursion.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 1 << 20 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            var keys = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                // Which of two equal keys counts is the runtime's decision: such text goes on untouched.
                if (!keys.Add(key)) return null;
                reader.Read();
                if (reader.TokenType == JsonTokenType.String && Array.IndexOf(FolderKeys, key) >= 0)
                {
                    // The token's bytes run from its opening quote to its closing one.
                    int length = (int)(reader.BytesConsumed - reader.TokenStartIndex);
                    tokens.Add(((int)reader.TokenStartIndex, length, reader.GetString()!));
                }
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Text that is not a JSON object goes on untouched; the runtime reports it.
            return null;
        }
        return tokens;
    }
}
