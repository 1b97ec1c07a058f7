using System.Text;
using System.Threading;

namespace Tirvo.Scripting;

/// <summary>A method name encoded once to UTF-8, so per-frame calls through <see cref="LuaTable.CallMethod(LuaMethodName)"/> encode nothing.</summary>
public sealed class LuaMethodName
{
    private static int s_nextId;

    public LuaMethodName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Utf8 = Encoding.UTF8.GetBytes(name);
        Id = Interlocked.Increment(ref s_nextId);
        NotFoundMessage = "no such function " + name;
    }

    public string Name { get; }

    internal byte[] Utf8 { get; }

    /// <summary>Dense process-wide number; each environment caches its interned Lua string under it.</summary>
    internal int Id { get; }

    internal string NotFoundMessage { get; }

    public override string ToString() => Name;
}
