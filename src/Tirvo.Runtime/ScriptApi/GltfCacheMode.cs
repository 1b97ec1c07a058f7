// Which caching the glTF downloads do; any other value behaves like NONE.
namespace Tirvo.Runtime.ScriptApi;

/// <summary>The glTF download cache mode: off, revalidation by entity tag, or reuse by URL.</summary>
public enum GltfCacheMode
{
    NONE = 0,
    ETAG = 1,
    URL = 2,
}
