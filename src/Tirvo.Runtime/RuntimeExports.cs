// The types and callback shapes of the runtime that scripts may reach. Everything else stays
// invisible to scripts.
using Tirvo.Engine.Core;
using Tirvo.Runtime.Host;
using Tirvo.Scripting;

namespace Tirvo.Runtime;

/// <summary>Registers the runtime's exported types and bridges with the Lua binding layer once.</summary>
public static class RuntimeExports
{
    private static int s_done;

    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        LuaExports.Default
            .ExportType(typeof(Platform), nameof(Platform.DelegateClassName))
            .ExportType(typeof(LuaManager))
            .ExportType(typeof(NativeSocket))
            .ExportType(typeof(SharedBuffer))
            .ExportType(typeof(SceneObject))
            .ExportType(typeof(Transform))
            .ExportInterface<LuaManager.ILuaEntry>(t => new LuaEntryBridge(t));
    }
}
