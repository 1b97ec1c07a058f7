// The app's folders. Defaults follow the XDG conventions per user; each can be overridden by a
// setting (environment variable) or in code, for the running world, and is created on first read.
// Each world reads the settings anew.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Data;

/// <summary>Persistent data, temporary cache and data folders of the app.</summary>
public static class AppFolders
{
    private static Paths Read => World.SettingsOf<Paths>();

    private static Paths Write => World.Running.Service<Paths>();

    /// <summary>Folder for files kept across runs (settings TIRVO_PERSISTENT_DATA).</summary>
    public static string persistentDataPath
    {
        get { var p = Read; return p.persistent ??= Ensure(Setting("TIRVO_PERSISTENT_DATA") ?? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), "tirvo")); }
        set => Write.persistent = Ensure(value);
    }

    /// <summary>Folder for files that may be deleted between runs (setting TIRVO_CACHE).</summary>
    public static string temporaryCachePath
    {
        get { var p = Read; return p.cache ??= Ensure(Setting("TIRVO_CACHE") ?? Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), "tirvo")); }
        set => Write.cache = Ensure(value);
    }

    /// <summary>The app's own data folder, where packaged content sits (setting TIRVO_DATA).</summary>
    public static string dataPath
    {
        get { var p = Read; return p.data ??= Ensure(Setting("TIRVO_DATA") ?? Path.Combine(AppContext.BaseDirectory, "Data")); }
        set => Write.data = Ensure(value);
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

    /// <summary>One world's folders, each null until first read or set.</summary>
    private sealed class Paths
    {
        public string? persistent;
        public string? cache;
        public string? data;
    }
}
