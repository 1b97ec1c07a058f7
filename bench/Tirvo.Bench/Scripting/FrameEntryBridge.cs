using Tirvo.Scripting;

namespace Tirvo.Bench.Scripting;

/// <summary>A hand-written bridge like the runtime's: one pre-encoded name and one CallMethod per operation.</summary>
public sealed class FrameEntryBridge(LuaTable table) : IFrameEntry
{
    private static readonly LuaMethodName UpdateName = new("Update");
    private static readonly LuaMethodName LateUpdateName = new("LateUpdate");

    public void Update(float deltaTime) => table.CallMethod(UpdateName, (double)deltaTime);
    public void LateUpdate() => table.CallMethod(LateUpdateName);
}
