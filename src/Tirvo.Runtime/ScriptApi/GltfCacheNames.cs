// The two ways a URL becomes a file name: the MD5 name (32 lower-case hexadecimal digits of the MD5
// of the UTF-8 bytes; also the name of downloaded files, so LuaHelper.CalcMd5ByString calls Md5Name)
// and the Base64 SHA-1 name with "/" turned into "_". Both are digests, so no part of the URL can
// reach the file system through them. Depends on System.Security.Cryptography.
using System.Security.Cryptography;
using System.Text;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>File names derived from URLs by digest.</summary>
internal static class GltfCacheNames
{
    /// <summary>The 32 lower-case hexadecimal digits of the MD5 of <paramref name="text"/>'s UTF-8 bytes.</summary>
    public static string Md5Name(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var md5 = MD5.Create();
        var digest = md5.ComputeHash(bytes);
        var sb = new StringBuilder(32);
        foreach (byte b in digest) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// <summary>The SHA-1 of <paramref name="text"/>'s UTF-8 bytes in padded Base64, every "/" replaced by "_" (28 characters).</summary>
    public static string Sha1Name(SHA1 hasher, string text) =>
        Convert.ToBase64String(hasher.ComputeHash(Encoding.UTF8.GetBytes(text))).Replace('/', '_');
}
