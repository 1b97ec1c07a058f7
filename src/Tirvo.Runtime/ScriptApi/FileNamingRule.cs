// How a URL becomes a glTF cache file name; any value other than URLMD5 names like DEFAULT.
namespace Tirvo.Runtime.ScriptApi;

/// <summary>The naming rule of glTF cache files: Base64 SHA-1 (DEFAULT) or the MD5 name (URLMD5).</summary>
public enum FileNamingRule
{
    DEFAULT = 0,
    URLMD5 = 1,
}
