// Small typed values content keeps across runs (settings, progress, flags): int, float and string
// keys in one JSON file, "preferences.json" in the persistent data folder. The file is read on
// first use and written by Save and when the application quits, always through a temporary file
// that replaces the old one, so a kill mid-write leaves the previous file whole (and the next run
// removes the dead process's temporary file). A file that
// cannot be read is kept aside as "preferences.json.unreadable" rather than overwritten.
using System.Text.Json;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Data;

/// <summary>The persistent key-value store of the app.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Most bytes the keys and values may take together; content cannot fill the disk through it.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly object s_gate = new();
    private static Dictionary<string, JsonElement>? s_values;
    private static string? s_loadedFrom;
    private static bool s_dirty;
    private static long s_bytes;

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"Preference '{key}' must be a finite number, got {value}.", nameof(value));
        Set(key, JsonSerializer.SerializeToElement(value));
    }

    public static void SetString(string key, string? value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a whole number.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : defaultValue;

    /// <summary>The float stored under <paramref name="key"/> (an int key reads as its value), or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) ? v : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is a number.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : defaultValue;

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        lock (s_gate)
        {
            var values = Values();
            if (key != null && values.Remove(key, out var old))
            {
                s_bytes -= Size(key, old);
                s_dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (s_gate)
        {
            var values = Values();
            if (values.Count == 0) return;
            values.Clear();
            s_bytes = 0;
            s_dirty = true;
        }
    }

    /// <summary>Writes the values to the persistent folder now (atomically); nothing happens when nothing changed.</summary>
    public static void Save()
    {
        lock (s_gate)
        {
            if (s_values == null || !s_dirty) return;
            var path = FilePath();
            var temp = $"{path}.{Environment.ProcessId}.tmp";
            var bytes = JsonSerializer.SerializeToUtf8Bytes(s_values);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            s_dirty = false;
        }
    }

    /// <summary>Saves at quit; a failure is logged, since the app is ending anyway.</summary>
    internal static void SaveAtQuit()
    {
        try { Save(); }
        catch (Exception ex) { Log.Error($"Preferences: cannot write {FileName}: {ex.Message}"); }
    }

    /// <summary>Forgets the values read so far so the next use reads the file again; for tests and folder changes.</summary>
    public static void Reload()
    {
        lock (s_gate)
        {
            s_values = null;
            s_loadedFrom = null;
            s_dirty = false;
            s_bytes = 0;
        }
    }

    private static void Set(string key, JsonElement value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference key must not be empty.", nameof(key));
        lock (s_gate)
        {
            var values = Values();
            long bytes = s_bytes + Size(key, value) - (values.TryGetValue(key, out var old) ? Size(key, old) : 0);
            if (bytes > MaxBytes)
                throw new ArgumentException($"Preference '{key}' does not fit: the preferences would take {bytes} bytes, more than {MaxBytes}.", nameof(value));
            values[key] = value;
            s_bytes = bytes;
            s_dirty = true;
        }
    }

    private static bool TryGet(string key, out JsonElement value)
    {
        value = default;
        if (key == null) return false;
        lock (s_gate) return Values().TryGetValue(key, out value);
    }

    // A process killed mid-save leaves its temporary file; the saved file itself is whole. The
    // temporaries of processes that are gone are removed, those of a running one are left alone.
    private static void RemoveStaleTemporaries(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            foreach (var temp in Directory.EnumerateFiles(folder, FileName + ".*.tmp"))
            {
                var pidText = Path.GetFileName(temp)[(FileName.Length + 1)..^4];
                if (!int.TryParse(pidText, out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                FileCleanup.TryDelete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static long Size(string key, JsonElement value) =>
        System.Text.Encoding.UTF8.GetByteCount(key) + (value.ValueKind == JsonValueKind.String ? System.Text.Encoding.UTF8.GetByteCount(value.GetString()!) : 8);

    private static string FilePath() => Path.Combine(AppFolders.persistentDataPath, FileName);

    private static Dictionary<string, JsonElement> Values()
    {
        var path = FilePath();
        if (s_values != null && s_loadedFrom == path) return s_values;
        s_values = Read(path);
        s_loadedFrom = path;
        s_dirty = false;
        s_bytes = 0;
        foreach (var (k, v) in s_values) s_bytes += Size(k, v);
        return s_values;
    }

    private static Dictionary<string, JsonElement> Read(string path)
    {
        RemoveStaleTemporaries(path);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
                    values[p.Name] = p.Value.Clone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: {path} cannot be read ({ex.Message}); it is kept as {FileName}.unreadable and the preferences start empty.");
            try { File.Move(path, path + ".unreadable", overwrite: true); } catch (IOException) { }
            values.Clear();
        }
        return values;
    }
}
