// Paths that must stay inside one folder: names that come from content (module names, resource
// paths) are joined to the folder and refused when ".." or an absolute part leads outside it.
namespace Tirvo.Engine.Data;

/// <summary>Joins content-given names to a folder and keeps the result inside it.</summary>
public static class ConfinedPath
{
    /// <summary>The full path of <paramref name="name"/> under <paramref name="folder"/>, or null when it leads outside the folder.</summary>
    public static string? Join(string folder, string name)
    {
        if (name.IndexOf('\0') >= 0) return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(root + Path.DirectorySeparatorChar + name);
        return IsInside(root, full) ? full : null;
    }

    /// <summary>True when the full path <paramref name="full"/> lies below the full folder path <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string full) =>
        full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
