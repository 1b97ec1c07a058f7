// The glTF download cache: process-wide settings (mode, naming rule, folder, size limit; defaults
// on first use, never stored on disk) and the cache files. An entry is a data file (folder + cache
// name) and, in ETAG mode, a tag file beside it (+ "_e"). Cache names are digests of the URL
// (GltfCacheNames), so a URL never chooses a path. Files are written whole to a temporary file
// and renamed into place (data before tag), so a killed write never leaves a half file under an
// entry's name. Every hit sets the data file's access time, since file systems mounted with
// relatime do not; trimming is by least recent access, never follows a link, and deletes only
// regular files whose names a cache entry can have. A model or buffer download that will be
// cached streams into a temporary file beside its entry and is renamed into place once it loaded.
// Main thread only; the shared hasher and the unlocked settings rely on that.
// Depends on the engine's AppFolders and Log.
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Net;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>The glTF importer's file cache of downloaded models, buffers and images, and its settings.</summary>
public static partial class CacheableDownloadHandler
{
    public const string kDataSufix = "";
    public const string kEtagSufix = "_e";
    private const string TempSuffix = ".part";
    private const long Megabyte = 1048576;

    private static readonly SHA1 s_SHA1 = SHA1.Create();
    private static bool s_pathSet;
    private static string? s_WebCachePath;

    internal static GltfCacheMode cacheMode = GltfCacheMode.NONE;
    internal static FileNamingRule namingRule = FileNamingRule.DEFAULT;
    internal static int maxCacheSize = 100;

    /// <summary>The cache folder with its trailing "/"; the temporary cache folder + "/GltfCache/" until set.</summary>
    internal static string? WebCachePath
    {
        get
        {
            if (!s_pathSet)
            {
                s_WebCachePath = AppFolders.temporaryCachePath + "/GltfCache/";
                s_pathSet = true;
            }
            return s_WebCachePath;
        }
        set
        {
            s_WebCachePath = value;
            s_pathSet = true;
        }
    }

    public static void SetCacheMode(GltfCacheMode mode) => cacheMode = mode;

    public static GltfCacheMode GetCacheMode() => cacheMode;

    public static void SetNamingRule(FileNamingRule rule) => namingRule = rule;

    public static FileNamingRule GetNamingRule() => namingRule;

    public static void SetCachePath(string? path) => WebCachePath = path;

    public static void SetMaxCacheSize(int value) => maxCacheSize = value;

    /// <summary>The cache name of <paramref name="url"/> under the naming rule in force.</summary>
    internal static string CacheName(string url) =>
        namingRule == FileNamingRule.URLMD5 ? GltfCacheNames.Md5Name(url) : GltfCacheNames.Sha1Name(s_SHA1, url);

    /// <summary>The data-file path of <paramref name="url"/>'s entry (the folder is made when missing), or null.</summary>
    public static string? GetCachePath(string? url)
    {
        var folder = WebCachePath;
        if (folder == null || string.IsNullOrEmpty(url) || !LocalFiles.IsAllowed(folder)) return null;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        return folder + CacheName(url);
    }

    /// <summary>The stored entity tag of <paramref name="url"/> when both entry files exist, else null.</summary>
    public static string? GetCacheEtag(string? url)
    {
        var path = GetCachePath(url);
        if (path == null || !File.Exists(path + kEtagSufix) || !File.Exists(path + kDataSufix)) return null;
        return File.ReadAllText(path + kEtagSufix, Encoding.UTF8);
    }

    /// <summary>The data-file path of a downloaded URL's entry when that file exists; never for local files.</summary>
    public static string? GetCacheFilePath(string? url)
    {
        if (string.IsNullOrEmpty(url) || UrlKind.IsLocal(url)) return null;
        var path = GetCachePath(url);
        if (path == null || !File.Exists(path + kDataSufix)) return null;
        Touch(path + kDataSufix);
        return path + kDataSufix;
    }

    public static byte[]? LoadCache(string url)
    {
        var path = GetCachePath(url) ?? "";
        Log.Info("LoadCache  " + url + " " + path);
        try
        {
            var bytes = File.ReadAllBytes(path + kDataSufix);
            Touch(path + kDataSufix);
            return bytes;
        }
        catch (Exception ex)
        {
            Log.Error("LoadCache " + ex);
            FileCleanup.TryDelete(path + kDataSufix);
            return null;
        }
    }

    /// <summary>The data file of <paramref name="url"/>'s entry, its use recorded, for reading in place; null (logged) when there is none.</summary>
    public static string? LoadCacheFile(string url)
    {
        var path = GetCachePath(url) ?? "";
        Log.Info("LoadCache  " + url + " " + path);
        if (path.Length > 0 && File.Exists(path + kDataSufix))
        {
            Touch(path + kDataSufix);
            return path + kDataSufix;
        }
        Log.Error("LoadCache " + url + ": no cached copy at " + path + kDataSufix);
        return null;
    }

    public static string? LoadCacheText(string url)
    {
        var path = GetCachePath(url) ?? "";
        Log.Info("LoadCacheText  " + url + " " + path);
        try
        {
            var text = File.ReadAllText(path + kDataSufix);
            Touch(path + kDataSufix);
            return text;
        }
        catch (Exception ex)
        {
            Log.Error("LoadCache " + ex);
            FileCleanup.TryDelete(path + kDataSufix);
            return null;
        }
    }

    public static void SaveCache(string? url, string? etag, byte[]? datas)
    {
        if (datas == null || datas.Length == 0 || string.IsNullOrEmpty(url)) return;
        Save(url, etag, "SaveCache ", path => WriteWhole(path, datas));
    }

    public static void SaveCacheText(string? url, string? etag, string? text)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(url)) return;
        Save(url, etag, "SaveCacheText ", path => WriteWhole(path, new UTF8Encoding(false).GetBytes(text)));
    }

    private static void Save(string url, string? etag, string errorTag, Action<string> write)
    {
        string? path = null;
        try
        {
            path = GetCachePath(url);
            if (path == null) return;
            write(path + kDataSufix);
            if (cacheMode == GltfCacheMode.ETAG && !string.IsNullOrEmpty(etag))
                WriteWhole(path + kEtagSufix, new UTF8Encoding(false).GetBytes(etag));
        }
        catch (Exception ex)
        {
            Log.Error(errorTag + ex);
            if (path != null)
            {
                FileCleanup.TryDelete(path + kEtagSufix);
                FileCleanup.TryDelete(path + kDataSufix);
            }
        }
    }

    /// <summary>Makes the finished download at <paramref name="downloaded"/> (beside the entry's data file) <paramref name="url"/>'s data file, then writes its tag.</summary>
    public static void SaveCacheFile(string? url, string? etag, string downloaded)
    {
        if (string.IsNullOrEmpty(url)) return;
        Save(url, etag, "SaveCache ", path => File.Move(downloaded, path, overwrite: true));
        FileCleanup.TryDelete(downloaded);
    }

    /// <summary>Deletes both files of <paramref name="url"/>'s entry: a copy that turned out unusable.</summary>
    public static void DiscardCache(string? url)
    {
        var path = GetCachePath(url);
        if (path == null) return;
        FileCleanup.TryDelete(path + kEtagSufix);
        FileCleanup.TryDelete(path + kDataSufix);
    }

    /// <summary>Deletes the least recently accessed cache files until the folder fits in maxCacheSize megabytes.</summary>
    public static void ClearCache()
    {
        var folder = WebCachePath;
        if (string.IsNullOrEmpty(folder) || !LocalFiles.IsAllowed(folder) || !Directory.Exists(folder)) return;
        var files = CacheFiles(folder).Where(f => CacheFileName().IsMatch(f.Name)).ToArray();
        Array.Sort(files, (a, b) => b.LastAccessTimeUtc.CompareTo(a.LastAccessTimeUtc));
        long limit = (long)maxCacheSize * Megabyte;
        long total = 0;
        foreach (var f in files)
        {
            total += f.Length;
            // A file that cannot be removed (its folder's permissions) stays; the trim goes on with the rest.
            if (total > limit) FileCleanup.TryDelete(f.FullName);
        }
    }

    /// <summary>The cache folder's size in whole megabytes; 0 without a folder.</summary>
    public static int GetCacheSize()
    {
        var folder = WebCachePath;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return 0;
        long total = 0;
        foreach (var f in CacheFiles(folder)) total += f.Length;
        return (int)(total / Megabyte);
    }

    /// <summary>The regular files of the folder tree; links (to files or folders) are neither listed nor entered.</summary>
    private static IEnumerable<FileInfo> CacheFiles(string folder)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*", options))
            if (f.LinkTarget == null) yield return f;
    }

    /// <summary>Writes <paramref name="bytes"/> beside <paramref name="path"/> and renames the whole file into place.</summary>
    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            FileCleanup.TryDelete(temp);
            throw;
        }
    }

    /// <summary>Records a use of a cache file in its access time, which the trim sorts by.</summary>
    private static void Touch(string path)
    {
        try { File.SetLastAccessTimeUtc(path, DateTime.UtcNow); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Names a cache entry's files can have: a SHA-1 or MD5 cache name, the tag suffix, a temporary file's suffix (a download's carries its process and a number).</summary>
    [GeneratedRegex(@"^(?:[A-Za-z0-9+=_]{28}|[0-9a-f]{32})(?:_e)?(?:\.[0-9]+-[0-9a-f]{32})?(?:\.part)?$")]
    private static partial Regex CacheFileName();

    /// <summary>Puts every setting back to its default when a new world starts.</summary>
    internal static void Forget()
    {
        cacheMode = GltfCacheMode.NONE;
        namingRule = FileNamingRule.DEFAULT;
        maxCacheSize = 100;
        s_pathSet = false;
        s_WebCachePath = null;
    }
}
