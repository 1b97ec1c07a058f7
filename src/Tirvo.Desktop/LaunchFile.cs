// Reads the launch JSON the host sends to the runtime's Init. The runtime takes the script folder
// and the app and cache folders from it as they are, so relative values are made absolute against
// the launch file's own folder: a sample then starts from any working directory. Nothing else in
// the text changes, and text that is not a JSON object is passed on untouched for the runtime to
// report.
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

    /// <summary>The launch text with relative folder values made absolute against <paramref name="baseFolder"/>; other text as it is.</summary>
    public static string Resolve(string launchJson, string baseFolder)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(launchJson) as JsonObject; }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            return launchJson;
        }
        if (root == null) return launchJson;

        bool changed = false;
        try
        {
            foreach (var key in FolderKeys)
            {
                if (root[key] is not JsonValue value || !value.TryGetValue(out string? folder)) continue;
                if (string.IsNullOrEmpty(folder) || Path.IsPathRooted(folder)) continue;
                root[key] = Path.GetFullPath(Path.Combine(baseFolder, folder));
                changed = true;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Duplicate keys surface only when the object is first read; the runtime decides about such text.
            return launchJson;
        }
        return changed ? root.ToJsonString(Compact) : launchJson;
    }
}
