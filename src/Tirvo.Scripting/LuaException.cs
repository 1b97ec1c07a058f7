namespace Tirvo.Scripting;

/// <summary>A Lua error seen from C#: the Lua message and the traceback of the point where it was raised.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaStackTrace = null, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaStackTrace = luaStackTrace ?? "";
    }

    /// <summary>The Lua traceback text ("stack traceback: ..."), empty when Lua gave none.</summary>
    public string LuaStackTrace { get; }

    public override string ToString() =>
        LuaStackTrace.Length == 0 ? base.ToString() : base.ToString() + Environment.NewLine + LuaStackTrace;
}
