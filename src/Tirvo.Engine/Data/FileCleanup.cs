// Removing a file that is only in the way (a temporary, a stale cache entry, a part-written
// output): a file already gone, or one another process holds or we may not remove, is left as it
// is without an error, since nothing depends on it being gone. Depends on nothing.
namespace Tirvo.Engine.Data;

/// <summary>Quiet deletion of files whose removal is a tidy-up, not a requirement.</summary>
public static class FileCleanup
{
    /// <summary>Deletes <paramref name="path"/>; true when a file was there and is gone, false when there was none or it could not be removed.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
