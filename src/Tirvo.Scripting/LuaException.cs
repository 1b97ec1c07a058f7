namespace Tirvo.Scripting;

/// <summary>A Lua error seen from C#: the Lua message and the traceback of the point where it was raised.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaStackTrace = null, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaStackTrace = luaStackTrace ?? "";
    }

    internal LuaException(string message, string? luaStackTrace, object? value)
        : this(message, luaStackTrace)
    {
        Value = value;
        FromScript = true;
    }

    /// <summary>The Lua traceback text ("stack traceback: ..."), empty when Lua gave none.</summary>
    public string LuaStackTrace { get; }

    /// <summary>The value the script raised when it was no string (an error table or object), else null.</summary>
    public object? Value { get; }

    /// <summary>True when a script raised this error: its message already carries the position.</summary>
    internal bool FromScript { get; }

    /// <summary>Pushes what the script raised: the error object itself, or the message.</summary>
    internal bool PushRaised(LuaEnv env, IntPtr L)
    {
        if (Value is LuaTable t && t.Env != env || Value is LuaFunction f && f.Env != env)
            return false;
        if (Value is not null)
            env.PushValue(L, Value);
        else
            Interop.LuaStrings.Push(L, Message);
        return true;
    }

    public override string ToString() =>
        LuaStackTrace.Length == 0 ? base.ToString() : base.ToString() + Environment.NewLine + LuaStackTrace;
}
