// DLL mode of the runtime host: launches with launchType "CSzip" run hot-update code modules
// instead of scripts. The module boot is not part of this build yet, so such a launch fails with
// a clear error and DLL-mode messages are refused as "not initialized".
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Runtime.Host;

public sealed partial class LuaManager
{
    private void InitDllManager(InitData data) =>
        throw new NotSupportedException("LuaManager: hot-update launches (launchType \"CSzip\") are not available in this build.");

    private void HandleDllMessage(string msg)
    {
        if (!isDllInitialized)
        {
            Log.Error("DllManager not initialized, yet. origin message: " + msg);
            return;
        }
    }

    /// <summary>Ends a hot-update run: drops the module state.</summary>
    public void DisposeDllManager()
    {
        isDllInitialized = false;
        Log.Info("DisposeDllManager");
    }
}
