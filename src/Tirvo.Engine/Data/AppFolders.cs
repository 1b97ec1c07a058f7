// The app's folders. Defaults follow the XDG conventions per user; each can be overridden by a
// setting (environment variable) or in code before use, and is created on first read.
namespace Tirvo.Engine.Data;

/// <summary>Persistent data, temporary cache and data folders of the app.</summary>
public static class AppFolders
{
    private static string? s_persistent;
    private static string? s_cache;
    private static string? s_data;

    /// <summary>Folder for files kept across runs (settings TIRVO_PERSISTENT_DATA).</summary>
    public static string persistentDataPath
    {
        get => s_persistent ??= Ensure(Setting("TIRVO_PERSISTENT_DATA") ?? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), "tirvo"));
        set => s_persistent = Ensure(value);
    }

    /// <summary>Folder for files that may be deleted between runs (setting TIRVO_CACHE).</summary>
    public static string temporaryCachePath
    {
        get => s_cache ??= Ensure(Setting("TIRVO_CACHE") ?? Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), "tirvo"));
        set => s_cache = Ensure(value);
    }

    /// <summary>The app's own data folder, where packaged content sits (setting TIRVO_DATA).</summary>
    public static string dataPath
    {
        get => s_data ??= Ensure(Setting("TIRVO_DATA") ?? Path.Combine(AppContext.BaseDirectory, "Data"));
        set => s_data = Ensure(value);
    }

    private static string? Setting(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : Path.GetFullPath(v);
    }

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }

    private static string Ensure(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>Forgets overrides so the next read takes the settings again; for tests.</summary>
    public static void Reset()
    {
        s_persistent = null;
        s_cache = null;
        s_data = null;
    }
}
