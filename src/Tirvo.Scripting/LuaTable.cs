// A Lua table held from C#. Get/Set index it under lua_pcall (metatables take part); the CallMethod
// overloads are the allocation-free calls a hand-written interface bridge makes every frame.
using Tirvo.Scripting.Binding;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting;

/// <summary>A registry reference to a Lua table.</summary>
public sealed class LuaTable : IDisposable
{
    private int _ref;

    internal LuaTable(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
    }

    ~LuaTable()
    {
        Env.DeferRelease(_ref);
    }

    public LuaEnv Env { get; }

    internal bool IsReleased => _ref == 0;

    private int Checked()
    {
        int r = _ref;
        if (r == 0 || Env.IsDisposed)
            throw new ObjectDisposedException(nameof(LuaTable), "the Lua table has been disposed or its environment closed");
        return r;
    }

    internal void Push(IntPtr L) => lua_rawgeti(L, RegistryIndex, Checked());

    public T? Get<T>(string key) => Get<T>((object)key);

    /// <summary>t[key] converted to <typeparamref name="T"/>: primitives, strings, tables, functions, objects, delegates, bridged interfaces; nil gives default.</summary>
    public T? Get<T>(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int r = Checked();
        var env = Env;
        IntPtr L = env.State;
        int top = env.BeginCall(L);
        lua_rawgeti(L, RegistryIndex, env.IndexRef);
        lua_rawgeti(L, RegistryIndex, r);
        env.PushValue(L, key);
        env.Run(L, 2, 1, top);
        try
        {
            return LuaMarshal.To<T>(env, L, -1);
        }
        catch (BadArgumentException e)
        {
            throw new InvalidCastException($"value at key '{key}' cannot be read as {typeof(T).Name}: {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(string key, T value) => Set<T>((object)key, value);

    /// <summary>t[key] = value (metatables take part); null sets nil.</summary>
    public void Set<T>(object key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int r = Checked();
        var env = Env;
        IntPtr L = env.State;
        int top = env.BeginCall(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, env.NewIndexRef);
            lua_rawgeti(L, RegistryIndex, r);
            env.PushValue(L, key);
            LuaMarshal.Push(env, L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Run(L, 3, 0, top);
        lua_settop(L, top);
    }

    /// <summary>The table's identity: equal for two references to the same Lua table while both are alive.</summary>
    public IntPtr Identity
    {
        get
        {
            IntPtr L = Env.State;
            if (lua_checkstack(L, 1) == 0)
                throw new InvalidOperationException("Lua stack overflow");
            lua_rawgeti(L, RegistryIndex, Checked());
            IntPtr p = lua_topointer(L, -1);
            Pop(L, 1);
            return p;
        }
    }

    /// <summary>Every key and value of the table as stored, without metamethods (no __index, __pairs), in Lua's walk order.</summary>
    /// <remarks>Nested tables come back as new references: dispose them when done.</remarks>
    public List<LuaTableEntry> RawEntries()
    {
        int r = Checked();
        IntPtr L = Env.State;
        if (lua_checkstack(L, 4) == 0)
            throw new InvalidOperationException("Lua stack overflow");
        int top = lua_gettop(L);
        var entries = new List<LuaTableEntry>();
        try
        {
            lua_rawgeti(L, RegistryIndex, r);
            int table = lua_absindex(L, -1);
            lua_pushnil(L);
            while (lua_next(L, table) != 0)
            {
                entries.Add(new LuaTableEntry(ReadEntryPart(L, -2), Describe(L, -2), ReadEntryPart(L, -1), Describe(L, -1)));
                Pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return entries;
    }

    // Reads without converting in place (a number key turned into a string would break the walk).
    private object? ReadEntryPart(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TBoolean or TNumber or TString or TTable)
            return LuaMarshal.ReadAny(Env, L, idx);
        if (t == TUserData && LuaMarshal.HandleAt(L, idx) is long h && h != 0)
            return Env.Objects.Get(h);
        return t == TUserData ? PackedValues.ById(PackedValues.IdAt(L, idx))?.ReadBoxed(L, idx) : null;
    }

    private string Describe(IntPtr L, int idx) => LuaMarshal.DescribeAt(Env, L, idx);

    public void SetMetaTable(LuaTable? meta)
    {
        int r = Checked();
        IntPtr L = Env.State;
        if (meta is not null && meta.Env != Env)
            throw new ArgumentException("the metatable belongs to another LuaEnv", nameof(meta));
        if (lua_checkstack(L, 2) == 0)
            throw new InvalidOperationException("Lua stack overflow");
        lua_rawgeti(L, RegistryIndex, r);
        if (meta is null)
            lua_pushnil(L);
        else
            meta.Push(L);
        lua_setmetatable(L, -2);
        Pop(L, 1);
    }

    // ---- method calls for interface bridges: look up by name now, call as t:name(...), discard results ----

    public void CallMethod(LuaMethodName name)
    {
        int top = BeginMethod(name, out var L);
        Env.Run(L, 1, 0, top);
        lua_settop(L, top);
    }

    public void CallMethod(LuaMethodName name, double a)
    {
        int top = BeginMethod(name, out var L);
        lua_pushnumber(L, a);
        Env.Run(L, 2, 0, top);
        lua_settop(L, top);
    }

    public void CallMethod(LuaMethodName name, bool a)
    {
        int top = BeginMethod(name, out var L);
        lua_pushboolean(L, a ? 1 : 0);
        Env.Run(L, 2, 0, top);
        lua_settop(L, top);
    }

    public void CallMethod(LuaMethodName name, string? a)
    {
        int top = BeginMethod(name, out var L);
        Interop.LuaStrings.Push(L, a);
        Env.Run(L, 2, 0, top);
        lua_settop(L, top);
    }

    public void CallMethod<T1>(LuaMethodName name, T1 a)
    {
        int top = BeginMethod(name, out var L);
        LuaMarshal.Push(Env, L, a);
        Env.Run(L, 2, 0, top);
        lua_settop(L, top);
    }

    public void CallMethod<T1, T2>(LuaMethodName name, T1 a, T2 b)
    {
        int top = BeginMethod(name, out var L);
        LuaMarshal.Push(Env, L, a);
        LuaMarshal.Push(Env, L, b);
        Env.Run(L, 3, 0, top);
        lua_settop(L, top);
    }

    private int BeginMethod(LuaMethodName name, out IntPtr L)
    {
        int r = Checked();
        var env = Env;
        L = env.State;
        int top = env.BeginCall(L);
        if (!env.PushMethod(L, r, name, top))
        {
            lua_settop(L, top);
            throw new LuaException(name.NotFoundMessage);
        }
        return top;
    }

    /// <summary>Releases the reference (idempotent); further use throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_ref == 0)
            return;
        Env.Unref(_ref);
        _ref = 0;
        GC.SuppressFinalize(this);
    }
}
