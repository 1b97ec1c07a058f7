// Whether a full path lies inside a folder: content-given names (module names, resource paths, URLs)
// that ".." or an absolute part leads outside the folder are refused by the callers.
namespace Tirvo.Engine.Data;

/// <summary>Tells whether a full path stays inside a folder.</summary>
public static class ConfinedPath
{
    /// <summary>True when the full path <paramref name="full"/> lies below the full folder path <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string full) =>
        full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
