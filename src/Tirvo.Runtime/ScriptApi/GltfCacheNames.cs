// The two ways a URL becomes a file name: the MD5 name (32 lower-case hexadecimal digits of the MD5
// of the UTF-8 bytes; also the name of downloaded files, so Md5Name calls LuaHelper.CalcMd5ByString)
// and the Base64 SHA-1 name with "/" turned into "_". Both are digests, so no part of the URL can
// reach the file system through them. Depends on System.Security.Cryptography.
using System.Security.Cryptography;
using System.Text;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>File names derived from URLs by digest.</summary>
internal static class GltfCacheNames
{
    /// <summary>The 32 lower-case hexadecimal digits of the MD5 of <paramref name="text"/>'s UTF-8 bytes.</summary>
    public static string Md5Name(string text) => LuaHelper.CalcMd5ByString(text);

    /// <summary>The SHA-1 of <paramref name="text"/>'s UTF-8 bytes in padded Base64, every "/" replaced by "_" (28 characters).</summary>
    public static string Sha1Name(SHA1 hasher, string text) =>
        Convert.ToBase64String(hasher.ComputeHash(Encoding.UTF8.GetBytes(text))).Replace('/', '_');
}
