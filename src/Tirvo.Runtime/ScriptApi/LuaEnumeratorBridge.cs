// Lets a script table stand in for an enumerator, so scripts can supply resumable routines:
// the table's MoveNext(self) returns whether there is more, its field Current is the yielded value.
using System.Collections;
using Tirvo.Scripting;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>A script table seen as an <see cref="IEnumerator"/>.</summary>
internal sealed class LuaEnumeratorBridge(LuaTable table) : IEnumerator
{
    private static readonly LuaMethodName ResetName = new("Reset");

    public object? Current => table.Get<object>("Current");

    public bool MoveNext()
    {
        using var next = table.Get<LuaFunction>("MoveNext") ?? throw new LuaException("no such function MoveNext");
        return next.Evaluate<LuaTable, bool>(table);
    }

    public void Reset() => table.CallMethod(ResetName);
}
