// The one rule for where a URL points: file: URLs and plain paths (text without a scheme) are read
// from this machine where they are and never cached; http(s) URLs go to the network. Other schemes
// are neither. Depends on System only.
namespace Tirvo.Engine.Net;

/// <summary>Tells local URLs (file: URLs and plain paths) from network ones.</summary>
public static class UrlKind
{
    /// <summary>True for file: URLs and for text without a scheme.</summary>
    public static bool IsLocal(string url) => IsFileUrl(url) || IsPlainPath(url);

    /// <summary>True for text without a scheme: a path, full or relative.</summary>
    public static bool IsPlainPath(string url) => !IsFileUrl(url) && !url.Contains("://", StringComparison.Ordinal);

    /// <summary>True for http: and https: URLs.</summary>
    public static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>True for a local URL; gives its path (a file: URL's escapes such as %20 decoded, a plain path as it is).</summary>
    public static bool TryGetLocalPath(string url, out string path)
    {
        path = url;
        if (IsFileUrl(url))
        {
            // file:///a/b and file:/a/b are both local.
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file:".Length..];
            return true;
        }
        return IsPlainPath(url);
    }

    private static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
}
