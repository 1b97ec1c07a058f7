/*
 * Checks that creating a World clears the static runtime state left by the previous one. The test
 * changes several statics under a first world, creates a second, and reads them again.
 */
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Runtime.Host;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class RuntimeResetTests
{
    [Fact]
    public void A_new_world_forgets_the_last_worlds_host_environment_gltf_error_and_cache_settings()
    {
        using var first = new World();
        var manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        // These statics are moved off their defaults first; otherwise the checks for null, 0 and
        // NONE below would pass without a reset.
        LuaManager.luaRoot = "/somewhere";
        GltfError.SetError(GltfErrorCode.DownloadFailed, ["why", "url"]);
        CacheableDownloadHandler.SetCacheMode(GltfCacheMode.URL);
        Assert.Same(manager, LuaManager.Instance);

        // The new world ends the last one of this flow and starts the runtime anew.
        using var second = new World();

        Assert.Null(LuaManager.Instance);
        Assert.Null(LuaManager.luaRoot);
        Assert.Null(LuaManager.luaEnv);
        Assert.Equal(0, GltfError.GetErrorCode());
        Assert.Null(GltfError.GetErrorMessage());
        Assert.Equal(GltfCacheMode.NONE, CacheableDownloadHandler.GetCacheMode());
        // Hooks are expected to be present, not cleared, after the restart.
        Assert.NotNull(GltfAsset.hooks);
        Assert.True(first.IsDisposed);
    }
}
