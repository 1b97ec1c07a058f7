// A Lua function held from C#. The typed Invoke/Evaluate overloads push their arguments without boxing,
// which is what exact delegate bridges build on; Call(params object[]) is the convenient general form.
using Tirvo.Scripting.Binding;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting;

/// <summary>A registry reference to a Lua function, callable from C# under lua_pcall.</summary>
public sealed class LuaFunction : IDisposable
{
    private readonly CallbackRecord? _callback;
    private int _ref;

    internal LuaFunction(LuaEnv env, int reference, CallbackRecord? callback)
    {
        Env = env;
        _ref = reference;
        _callback = callback;
        if (callback is not null)
            GC.SuppressFinalize(this);
    }

    ~LuaFunction()
    {
        Env.DeferRelease(_ref);
    }

    public LuaEnv Env { get; }

    internal int Reference => _ref;

    internal void MarkReleased() => _ref = 0;

    internal void Push(IntPtr L) => lua_rawgeti(L, RegistryIndex, Checked());

    private int Checked()
    {
        int r = _ref;
        if (r == 0 || Env.IsDisposed)
            throw new ObjectDisposedException(nameof(LuaFunction), _callback is null
                ? "the Lua function has been disposed or its environment closed"
                : "the script callback has been released or its environment closed");
        return r;
    }

    /// <summary>Calls the function with boxed arguments and returns all its results.</summary>
    public object?[] Call(params object?[] args) => Env.CallRef(Checked(), args ?? Array.Empty<object?>());

    private int Begin(out IntPtr L)
    {
        int r = Checked();
        L = Env.State;
        int top = Env.BeginCall(L);
        lua_rawgeti(L, RegistryIndex, r);
        return top;
    }

    private void Finish(IntPtr L, int nargs, int top)
    {
        Env.Run(L, nargs, 0, top);
        lua_settop(L, top);
    }

    private TResult? Result<TResult>(IntPtr L, int nargs, int top)
    {
        Env.Run(L, nargs, 1, top);
        try
        {
            return LuaMarshal.To<TResult>(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Invoke()
    {
        int top = Begin(out var L);
        Finish(L, 0, top);
    }

    public void Invoke<T1>(T1 a)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a);
        Finish(L, 1, top);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a);
        LuaMarshal.Push(Env, L, b);
        Finish(L, 2, top);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a);
        LuaMarshal.Push(Env, L, b);
        LuaMarshal.Push(Env, L, c);
        Finish(L, 3, top);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a);
        LuaMarshal.Push(Env, L, b);
        LuaMarshal.Push(Env, L, c);
        LuaMarshal.Push(Env, L, d);
        Finish(L, 4, top);
    }

    /// <summary>Calls the function and converts its first result (nil gives default).</summary>
    public TResult? Evaluate<TResult>()
    {
        int top = Begin(out var L);
        return Result<TResult>(L, 0, top);
    }

    public TResult? Evaluate<T1, TResult>(T1 a)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a);
        return Result<TResult>(L, 1, top);
    }

    public TResult? Evaluate<T1, T2, TResult>(T1 a, T2 b)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a);
        LuaMarshal.Push(Env, L, b);
        return Result<TResult>(L, 2, top);
    }

    /// <summary>Releases the reference (idempotent). A callback's function is released through <see cref="LuaEnv.ReleaseCallback"/> instead.</summary>
    public void Dispose()
    {
        if (_callback is not null || _ref == 0)
            return;
        Env.Unref(_ref);
        _ref = 0;
        GC.SuppressFinalize(this);
    }
}
