// Binds a script table to ILuaEntry. Each call looks up the function by name in the table at that
// moment and calls it with the table first; names are encoded once so the per-frame calls allocate nothing.
using Tirvo.Scripting;

namespace Tirvo.Runtime.Host;

/// <summary>The script entry table seen as <see cref="LuaManager.ILuaEntry"/>.</summary>
internal sealed class LuaEntryBridge(LuaTable table) : LuaManager.ILuaEntry
{
    private static readonly LuaMethodName InitName = new("Init");
    private static readonly LuaMethodName UpdateName = new("Update");
    private static readonly LuaMethodName LateUpdateName = new("LateUpdate");
    private static readonly LuaMethodName OnQuitName = new("OnQuit");
    private static readonly LuaMethodName OnDetroyName = new("OnDetroy");
    private static readonly LuaMethodName OnApplicationPauseName = new("OnApplicationPause");

    public void Init(string initData) => table.CallMethod(InitName, initData);

    public void Update(float deltaTime) => table.CallMethod(UpdateName, (double)deltaTime);

    public void LateUpdate() => table.CallMethod(LateUpdateName);

    public void OnQuit() => table.CallMethod(OnQuitName);

    public void OnDetroy() => table.CallMethod(OnDetroyName);

    public void OnApplicationPause(bool isPause) => table.CallMethod(OnApplicationPauseName, isPause);
}
