// Which local files the engine may read and write on behalf of content. Unconfined until the host
// names the folders that belong to the run (the launch's folders, the app folders, the packaged
// resources); from then on a local path outside all of them is refused, whatever a script passes as
// a URL, a save path or a cache folder. Process-wide: the host sets it once, before the launch.
namespace Tirvo.Engine.Data;

/// <summary>The folders that local reads and writes are confined to, once the host has named them.</summary>
public static class LocalFiles
{
    private static volatile string[]? s_roots;

    /// <summary>True once <see cref="Confine"/> has named the run's folders.</summary>
    public static bool IsConfined => s_roots != null;

    /// <summary>Confines local file access to <paramref name="folders"/> (empty entries are skipped) and the app folders.</summary>
    public static void Confine(IEnumerable<string?> folders)
    {
        var roots = new List<string>();
        foreach (var f in folders.Concat([AppFolders.persistentDataPath, AppFolders.temporaryCachePath, AppFolders.dataPath, PackagedResources.Root]))
            if (!string.IsNullOrEmpty(f))
                roots.Add(Path.TrimEndingDirectorySeparator(Path.GetFullPath(f)));
        s_roots = roots.ToArray();
    }

    /// <summary>True when the engine may touch <paramref name="path"/>: always while unconfined, else when it lies inside one of the run's folders.</summary>
    public static bool IsAllowed(string path)
    {
        var roots = s_roots;
        if (roots == null) return true;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (ArgumentException) { return false; }
        foreach (var root in roots)
            if (full == root || ConfinedPath.IsInside(root, full))
                return true;
        return false;
    }

    /// <summary>The refusal text for a path outside the run's folders.</summary>
    public static string Refusal(string path) => path + " is outside the folders of this run";
}
