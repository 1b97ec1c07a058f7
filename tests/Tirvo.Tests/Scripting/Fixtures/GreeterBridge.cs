/*
 * Lets C# code use a script table as an IGreeter by forwarding each operation to the table
 * function of the same name. TestExports registers it as the factory for that interface.
 */
using Tirvo.Scripting;

namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An example bridge the way the runtime writes its own: pre-encoded names, one CallMethod per operation.</summary>
public sealed class GreeterBridge(LuaTable table) : IGreeter
{
    /// <summary>
    /// These names must match the script's function names exactly, including case.
    /// </summary>
    private static readonly LuaMethodName InitName = new("Init");
    private static readonly LuaMethodName UpdateName = new("Update");
    private static readonly LuaMethodName LateUpdateName = new("LateUpdate");
    private static readonly LuaMethodName PauseName = new("OnApplicationPause");

    public LuaTable Table => table;

    public void Init(string data) => table.CallMethod(InitName, data);
    /// <summary>
    /// Widened because Lua floats are doubles; 0.25f stays exactly 0.25.
    /// </summary>
    public void Update(float dt) => table.CallMethod(UpdateName, (double)dt);
    public void LateUpdate() => table.CallMethod(LateUpdateName);
    public void OnApplicationPause(bool paused) => table.CallMethod(PauseName, paused);
}
