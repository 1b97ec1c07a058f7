// The runtime's process-wide state (the host component and its Lua environment, the AR manager
// and its last tracking result, the glTF error and cache settings, the
// socket channel) belongs to the world it ran
// in: every new world starts it from nothing, with the glTF cache hooks installed.
using System.Runtime.CompilerServices;
using Tirvo.Engine.Core;
using Tirvo.Runtime.Ar;
using Tirvo.Runtime.Host;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Runtime;

/// <summary>Starts the runtime's state anew with each world.</summary>
internal static class RuntimeReset
{
    // Installed when the runtime is first used, before any of its state exists.
#pragma warning disable CA2255 // the hook must be in place whichever runtime type is used first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => World.Started += static _ => Restart();

    private static void Restart()
    {
        LuaManager.Forget();
        InsightARManager.Forget();
        InsightARInterface.Forget();
        GltfError.Forget();
        CacheableDownloadHandler.Forget();
        NativeSocket.Forget();
        GltfCacheHooks.Install();
    }
}
