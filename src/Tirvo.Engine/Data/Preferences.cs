// Small typed values content keeps across runs (settings, progress, flags): int, float and string
// keys in one JSON file, "preferences.json" in the persistent data folder. The file is read on
// first use and written by Save and when the application quits, always through a temporary file
// that replaces the old one, so a kill mid-write leaves the previous file whole (and the next run
// removes the dead process's temporary file). Each world
// keeps its own copy of the values it read. A file that cannot be read is kept aside as "preferences.json.unreadable" rather than overwritten.
using System.Text.Json;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Data;

/// <summary>The persistent key-value store of the app.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Most bytes the keys and values may take together; content cannot fill the disk through it.</summary>
    public const int MaxBytes = 1 << 20;

    // Each world reads the file anew; writes need a running world, reads without one see the file.
    private static PreferenceCache ForReading => World.SettingsOf<PreferenceCache>();

    private static PreferenceCache ForWriting => World.Running.Service<PreferenceCache>();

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
        var c = ForWriting;
        lock (c)
        {
            var values = Values(c);
            if (key != null && values.Remove(key, out var old))
            {
                c.bytes -= Size(key, old);
                c.dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        var c = ForWriting;
        lock (c)
        {
            var values = Values(c);
            if (values.Count == 0) return;
            values.Clear();
            c.bytes = 0;
            c.dirty = true;
        }
    }

    /// <summary>Writes the values to the persistent folder now (atomically); nothing happens when nothing changed.</summary>
    public static void Save()
    {
        var c = ForReading;
        lock (c)
        {
            if (c.values == null || !c.dirty) return;
            var path = FilePath();
            var temp = $"{path}.{Environment.ProcessId}.tmp";
            var bytes = JsonSerializer.SerializeToUtf8Bytes(c.values);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            c.dirty = false;
        }
    }

    /// <summary>Saves at quit; a failure is logged, since the app is ending anyway.</summary>
    internal static void SaveAtQuit()
    {
        try { Save(); }
        catch (Exception ex) { Log.Error($"Preferences: cannot write {FileName}: {ex.Message}"); }
    }

    /// <summary>Forgets the values read so far so the next use reads the file again, as after a change of the persistent folder.</summary>
    public static void Reload()
    {
        var c = ForReading;
        lock (c)
        {
            c.values = null;
            c.loadedFrom = null;
            c.dirty = false;
            c.bytes = 0;
        }
    }

    private static void Set(string key, JsonElement value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference key must not be empty.", nameof(key));
        var c = ForWriting;
        lock (c)
        {
            var values = Values(c);
            long bytes = c.bytes + Size(key, value) - (values.TryGetValue(key, out var old) ? Size(key, old) : 0);
            if (bytes > MaxBytes)
                throw new ArgumentException($"Preference '{key}' does not fit: the preferences would take {bytes} bytes, more than {MaxBytes}.", nameof(value));
            values[key] = value;
            c.bytes = bytes;
            c.dirty = true;
        }
    }

    private static bool TryGet(string key, out JsonElement value)
    {
        value = default;
        if (key == null) return false;
        var c = ForReading;
        lock (c) return Values(c).TryGetValue(key, out value);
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

    private static Dictionary<string, JsonElement> Values(PreferenceCache c)
    {
        var path = FilePath();
        if (c.values != null && c.loadedFrom == path) return c.values;
        c.values = Read(path);
        c.loadedFrom = path;
        c.dirty = false;
        c.bytes = 0;
        foreach (var (k, v) in c.values) c.bytes += Size(k, v);
        return c.values;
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
