// One Lua interpreter state with the binding layer installed: the sandboxed standard library, the CS
// table of exported types, module search through the custom loaders only, and the bookkeeping that
// makes disposal safe: call depth, held callbacks, and deferred reference releases.
using System.Collections.Concurrent;
using System.Text;
using Tirvo.Scripting.Binding;
using Tirvo.Scripting.Interop;
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting;

/// <summary>A Lua 5.4 environment whose scripts reach exactly the exported CLR types.</summary>
public sealed unsafe class LuaEnv : IDisposable
{
    private static readonly object s_envGate = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];

    /// <summary>What one environment's scripts may allocate unless <see cref="MemoryLimit"/> says otherwise.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private IntPtr _L;
    private LuaAllocator.State* _alloc;
    private readonly int _slot;
    private int _depth;
    private readonly int _helpersRef, _handlerRef, _indexRef, _newindexRef, _objectsRef, _opaqueMetaRef, _fullDebugRef;
    private int[] _nameRefs = new int[16];
    private readonly Dictionary<Type, int> _metaByType = new();
    private readonly Dictionary<ExportedType, int> _metaByExport = new();
    // Type tables (CS.Name) stand for their System.Type where a member takes a Type: table -> index here.
    private readonly List<Type> _typeTableTypes = new();
    private int _typeTablesRef;
    private readonly List<CustomLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private volatile int _pendingCount;
    private LuaTable? _global;

    public LuaEnv() : this(LuaExports.Default)
    {
    }

    public LuaEnv(LuaExports exports) : this(exports, NativeTrampolines.Available)
    {
    }

    /// <summary>An environment whose C functions raise their errors through the native trampolines, or (false, or without the library) through Lua ones.</summary>
    internal LuaEnv(LuaExports exports, bool nativeTrampolines)
    {
        ArgumentNullException.ThrowIfNull(exports);
        Exports = exports;
        UsesNativeTrampolines = nativeTrampolines && NativeTrampolines.Available;
        Objects = new ObjectTable();
        Callbacks = new CallbackTable(this);
        _alloc = LuaAllocator.Create(DefaultMemoryLimit);
        _L = lua_newstate(LuaAllocator.AllocPtr, _alloc);
        if (_L == IntPtr.Zero)
        {
            LuaAllocator.Destroy(_alloc);
            _alloc = null;
            throw new InvalidOperationException("Lua could not allocate a new state");
        }
        lock (s_envGate)
        {
            int free = Array.IndexOf(s_envs, null, 1);
            if (free < 0)
            {
                free = s_envs.Length;
                var grown = new LuaEnv?[s_envs.Length * 2];
                Array.Copy(s_envs, grown, s_envs.Length);
                Volatile.Write(ref s_envs, grown);
            }
            s_envs[free] = this;
            _slot = free;
        }
        ExtraSpace(_L) = _slot;
        try
        {
            OpenLibraries(_L);
            lua_rawgeti(_L, RegistryIndex, RidxGlobals);
            LuaStrings.Push(_L, "debug");
            lua_rawget(_L, -2);
            _fullDebugRef = luaL_ref(_L, RegistryIndex);
            Pop(_L, 1);
            _helpersRef = RunBootstrap();
            if (UsesNativeTrampolines)
            {
                lua_rawgeti(_L, RegistryIndex, _helpersRef);
                LuaStrings.Push(_L, "native");
                lua_pushboolean(_L, 1);
                lua_rawset(_L, -3);
                LuaStrings.Push(_L, "classIndex");
                lua_pushcclosure(_L, NativeTrampolines.ClassIndexMaker, 0);
                lua_rawset(_L, -3);
                Pop(_L, 1);
            }
            _handlerRef = HelperRef("handler");
            _indexRef = HelperRef("index");
            _newindexRef = HelperRef("newindex");
            _objectsRef = HelperRef("objects");
            IntPtr L = _L;
            int top = BeginCall(L);
            PushHelper(L, "opaque");
            lua_pushcclosure(L, NativeEntries.CollectPtr, 0);
            Run(L, 1, 1, top);
            _opaqueMetaRef = luaL_ref(L, RegistryIndex);
            lua_settop(L, top);
            lua_createtable(L, 0, 0);
            _typeTablesRef = luaL_ref(L, RegistryIndex);

            top = BeginCall(L);
            PushHelper(L, "install");
            lua_pushcclosure(L, NativeEntries.ResolvePtr, 0);
            lua_pushcclosure(L, NativeEntries.SearchPtr, 0);
            Run(L, 2, 1, top);
            RunSandbox(L, top);
            lua_settop(L, top);
        }
        catch
        {
            lua_close(_L);
            _L = IntPtr.Zero;
            LuaAllocator.Destroy(_alloc);
            _alloc = null;
            ReleaseSlot();
            throw;
        }
    }

    /// <summary>Bytes the scripts of this environment may hold; past it an allocation in script code is the script error "not enough memory".</summary>
    public long MemoryLimit
    {
        get => _alloc == null ? 0 : _alloc->Limit;
        set
        {
            _ = State;
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _alloc->Limit = value;
        }
    }

    /// <summary>Bytes the interpreter holds now.</summary>
    public long MemoryInUse => _alloc == null ? 0 : _alloc->Used;

    /// <summary>Called as a C function that scripts call starts: allocations no longer fail, since a failure would raise across managed frames. Returns what <see cref="LeaveManaged"/> restores.</summary>
    internal int EnterManaged()
    {
        if (_alloc == null)
            return 0;
        int saved = _alloc->Limited;
        _alloc->Limited = 0;
        return saved;
    }

    internal void LeaveManaged(int saved)
    {
        if (_alloc != null)
            _alloc->Limited = saved;
    }

    internal LuaExports Exports { get; }

    /// <summary>Whether scripts reach C# through the native error trampolines (else through Lua ones).</summary>
    internal bool UsesNativeTrampolines { get; }

    /// <summary>Why the native error trampolines are not in use in this process, or null when they are.</summary>
    public static string? NativeTrampolineProblem => NativeTrampolines.Problem;
    internal ObjectTable Objects { get; }
    internal CallbackTable Callbacks { get; }

    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>True while a call into this environment's scripts is running (disposal is refused then).</summary>
    public bool IsExecuting => _depth > 0;

    /// <summary>Script functions handed out as delegates and not yet released with <see cref="ReleaseCallback"/>.</summary>
    public int CallbackCount => Callbacks.Count;

    /// <summary>The global table (<c>_G</c>).</summary>
    public LuaTable Global
    {
        get
        {
            IntPtr L = State;
            if (_global is { IsReleased: false } g)
                return g;
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            return _global = new LuaTable(this, luaL_ref(L, RegistryIndex));
        }
    }

    internal static LuaEnv FromState(IntPtr L) =>
        Volatile.Read(ref s_envs)[ExtraSpace(L)] ?? throw new ObjectDisposedException(nameof(LuaEnv));

    internal static LuaEnv? FromStateOrNull(IntPtr L)
    {
        var envs = Volatile.Read(ref s_envs);
        int i = ExtraSpace(L);
        return (uint)i < (uint)envs.Length ? envs[i] : null;
    }

    /// <summary>The native state; throws once the environment is disposed so no binding touches freed memory.</summary>
    internal IntPtr State
    {
        get
        {
            IntPtr L = _L;
            if (L == IntPtr.Zero)
                throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been disposed");
            return L;
        }
    }

    internal int HandlerRef => _handlerRef;
    internal int IndexRef => _indexRef;
    internal int NewIndexRef => _newindexRef;

    /// <summary>Adds a module loader; loaders are asked in the order added, right after <c>package.preload</c> and before the packaged scripts.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _ = State;
        _loaders.Add(loader);
    }

    internal CustomLoader[] LoadersSnapshot() =>
        Exports.PackagedScripts is { } packaged ? [.. _loaders, packaged] : _loaders.ToArray();

    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Compiles and runs a chunk, optionally with <paramref name="env"/> as its _ENV, and returns its results.</summary>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        IntPtr L = State;
        Tick();
        if (env is not null && env.Env != this)
            throw new ArgumentException("the environment table belongs to another LuaEnv", nameof(env));
        int top = BeginCall(L);
        int status = LuaStrings.LoadText(L, chunk, chunkName);
        if (status != Ok)
        {
            string message = LuaStrings.Read(L, -1) ?? "unknown load error";
            lua_settop(L, top);
            throw new LuaException(message);
        }
        if (env is not null)
        {
            env.Push(L);
            if (lua_setupvalue(L, -2, 1) == null)
                Pop(L, 1);
        }
        Run(L, 0, MultRet, top);
        return TakeResults(L, top);
    }

    public LuaTable NewTable()
    {
        IntPtr L = State;
        Tick();
        if (lua_checkstack(L, 2) == 0)
            throw new InvalidOperationException("Lua stack overflow");
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Releases the registry reference of a delegate made from a script function; unknown or already released delegates are ignored.</summary>
    public void ReleaseCallback(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        Callbacks.Release(d);
    }

    /// <summary>Releases <paramref name="d"/> in whichever live environment made it from a script function; false when none holds it (a delegate of C# code, or one already released). Call it on the thread that runs the environments.</summary>
    public static bool TryReleaseCallback(Delegate? d)
    {
        if (d is null)
            return false;
        foreach (var env in Volatile.Read(ref s_envs))
            if (env is { IsDisposed: false } && env.Callbacks.Release(d))
                return true;
        return false;
    }

    /// <summary>Releases references that finalizers queued from other threads; call it once per frame on the owning thread.</summary>
    public void Tick()
    {
        if (_pendingCount == 0 || _L == IntPtr.Zero)
            return;
        while (_pendingReleases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(_L, RegistryIndex, r);
        }
    }

    /// <summary>Closes the interpreter; refused while callbacks are held or a script call is running.</summary>
    public void Dispose()
    {
        if (_L == IntPtr.Zero)
            return;
        if (_depth > 0)
            throw new InvalidOperationException($"cannot dispose the Lua environment while a script call is running in it (call depth {_depth}); dispose it after the call returns");
        // Delegates that C# code has dropped do not hold the environment: collect them before deciding.
        if (Callbacks.Count > 0) Callbacks.Sweep(collect: true);
        if (Callbacks.Count > 0)
            throw new InvalidOperationException($"cannot dispose the Lua environment: {Callbacks.Count} script function(s) are still held as delegates (subscribed to events or stored in fields); unsubscribe them, clear the fields or release each with ReleaseCallback first");
        IntPtr L = _L;
        // Closing runs __gc of every userdata, which reaches this env through its slot: release the slot after.
        _depth++;
        try
        {
            lua_close(L);
        }
        finally
        {
            _depth--;
            _L = IntPtr.Zero;
            LuaAllocator.Destroy(_alloc);
            _alloc = null;
            Objects.Clear();
            ReleaseSlot();
        }
    }

    private void ReleaseSlot()
    {
        lock (s_envGate)
            if (s_envs[_slot] == this)
                s_envs[_slot] = null;
    }

    // ---- calls into Lua ----

    /// <summary>Makes room and pushes the message handler; returns the stack top to restore.</summary>
    internal int BeginCall(IntPtr L)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, 12) == 0)
            throw new InvalidOperationException("Lua stack overflow: too many nested calls");
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        return top;
    }

    /// <summary>Runs the function below the arguments under lua_pcall with the handler at top + 1; on failure restores the stack and throws.</summary>
    internal void Run(IntPtr L, int nargs, int nresults, int top)
    {
        int status;
        bool outermost = _depth == 0;
        // The clock starts when the hook first asks, so a short call (most frame calls) never reads it.
        if (outermost)
            _alloc->Deadline = LuaAllocator.NotYetTimed;
        _depth++;
        int saved = _alloc->Limited;
        _alloc->Limited = 1;
        try
        {
            status = PCall(L, nargs, nresults, top + 1);
        }
        finally
        {
            _alloc->Limited = saved;
            _depth--;
            if (outermost)
                _alloc->Deadline = 0;
        }
        if (status == ErrMem)
        {
            // Running finalisers takes a little memory too: collect once with the limit lifted, so what the
            // failed call left behind is freed instead of keeping every later allocation over the limit.
            _alloc->Limited = 0;
            lua_gc(L, GcCollect);
            _alloc->Limited = saved;
        }
        if (status != Ok)
            throw TakeError(L, top);
    }

    private LuaException TakeError(IntPtr L, int top)
    {
        string message;
        string? trace = null;
        object? value = null;
        if (lua_type(L, -1) == TTable)
        {
            lua_rawgeti(L, -1, 1);
            message = LuaStrings.Read(L, -1) ?? "unknown Lua error";
            lua_rawgeti(L, -2, 2);
            trace = LuaStrings.Read(L, -1);
            // The handler keeps what the script raised when it was no string: the same object goes on.
            int t = lua_rawgeti(L, -3, 3);
            if (t != TNil && t != TString)
                value = LuaMarshal.ReadAny(this, L, -1);
        }
        else
            message = LuaStrings.Read(L, -1) ?? "unknown Lua error";
        lua_settop(L, top);
        return new LuaException(message, trace, value);
    }

    private object?[] TakeResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - (top + 1);
        if (n <= 0)
        {
            lua_settop(L, top);
            return Array.Empty<object?>();
        }
        var results = new object?[n];
        try
        {
            for (int i = 0; i < n; i++)
                results[i] = LuaMarshal.ReadAny(this, L, top + 2 + i);
        }
        finally
        {
            lua_settop(L, top);
        }
        return results;
    }

    internal object?[] CallRef(int functionRef, object?[] args)
    {
        IntPtr L = State;
        int top = BeginCall(L);
        if (lua_checkstack(L, args.Length + 2) == 0)
        {
            lua_settop(L, top);
            throw new InvalidOperationException("Lua stack overflow: too many arguments");
        }
        lua_rawgeti(L, RegistryIndex, functionRef);
        try
        {
            for (int i = 0; i < args.Length; i++)
                PushValue(L, args[i]);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        Run(L, args.Length, MultRet, top);
        return TakeResults(L, top);
    }

    /// <summary>Pushes t[name] as a function followed by t; false (stack unchanged) when t[name] is not a function.</summary>
    internal bool PushMethod(IntPtr L, int tableRef, LuaMethodName name, int top)
    {
        lua_rawgeti(L, RegistryIndex, tableRef);
        PushName(L, name);
        int type = lua_rawget(L, -2);
        if (type == TNil && lua_getmetatable(L, -2) != 0)
        {
            // Only a metatable can make ordinary indexing differ from rawget, and __index may raise: look up under pcall.
            Pop(L, 2);
            lua_rawgeti(L, RegistryIndex, _indexRef);
            lua_pushvalue(L, -2);
            PushName(L, name);
            Run(L, 2, 1, top);
            type = lua_type(L, -1);
        }
        if (type != TFunction)
        {
            Pop(L, 2);
            return false;
        }
        lua_rotate(L, -2, 1);
        return true;
    }

    private void PushName(IntPtr L, LuaMethodName name)
    {
        int id = name.Id;
        if (id < _nameRefs.Length && _nameRefs[id] != 0)
        {
            lua_rawgeti(L, RegistryIndex, _nameRefs[id]);
            return;
        }
        if (id >= _nameRefs.Length)
            Array.Resize(ref _nameRefs, Math.Max(id + 1, _nameRefs.Length * 2));
        // Holding the string in the registry keeps it interned, so later pushes allocate nothing.
        LuaStrings.Push(L, name.Utf8);
        lua_pushvalue(L, -1);
        _nameRefs[id] = luaL_ref(L, RegistryIndex);
    }

    // ---- references ----

    internal int RefAt(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    internal void Unref(int reference)
    {
        if (_L != IntPtr.Zero && reference > 0)
            luaL_unref(_L, RegistryIndex, reference);
    }

    /// <summary>Called from finalizers on the GC thread: the release happens on the owning thread in <see cref="Tick"/>.</summary>
    internal void DeferRelease(int reference)
    {
        if (_L == IntPtr.Zero || reference <= 0)
            return;
        _pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    // ---- values ----

    /// <summary>Pushes any CLR value: primitives and strings as Lua values, tables and functions by reference, objects as userdata.</summary>
    internal void PushValue(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaStrings.Push(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case short sh: lua_pushinteger(L, sh); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ushort us: lua_pushinteger(L, us); return;
            case uint ui: lua_pushinteger(L, ui); return;
            case ulong ul: LuaMarshal.PushUInt64(L, ul); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaTable t:
                if (t.Env != this) throw new ArgumentException("a LuaTable of another LuaEnv cannot be passed here");
                t.Push(L);
                return;
            case LuaFunction fn:
                if (fn.Env != this) throw new ArgumentException("a LuaFunction of another LuaEnv cannot be passed here");
                fn.Push(L);
                return;
            case Delegate del when Callbacks.TryGetFunctionRef(del, out int r):
                lua_rawgeti(L, RegistryIndex, r);
                return;
            default:
                if (value.GetType().IsValueType && PackedValues.For(value.GetType()) is { } codec && codec.PushBoxed(this, L, value))
                    return;
                PushObject(L, value);
                return;
        }
    }

    /// <summary>Pushes a value through the object table even when its type could be packed (its environment exports no metatable for it).</summary>
    internal void PushBoxedObject(IntPtr L, object value) => PushObject(L, value);

    private void PushObject(IntPtr L, object o)
    {
        bool identity = !o.GetType().IsValueType;
        if (identity && Objects.TryGetHandle(o, out long existing))
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            if (lua_rawgeti(L, -1, (int)existing) == TUserData && LuaMarshal.HandleAt(L, -1) == existing)
            {
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
        }
        int meta = MetatableFor(o.GetType());
        long h = Objects.Add(o);
        ulong* p = (ulong*)lua_newuserdatauv(L, LuaMarshal.UserDataSize, 0);
        p[0] = LuaMarshal.UserDataMagic;
        *(long*)(p + 1) = h;
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, (int)h);
            Pop(L, 1);
        }
        Pressure.Noted(L);
    }

    internal MemoryPressure Pressure { get; } = new();

    private int MetatableFor(Type type)
    {
        if (_metaByType.TryGetValue(type, out int r))
            return r;
        ExportedType? exported = null;
        for (Type? t = type; t is not null && exported is null; t = t.BaseType)
            exported = Exports.Find(t);
        if (exported is null)
            foreach (var i in type.GetInterfaces())
                if ((exported = Exports.Find(i)) is not null)
                    break;
        if (exported is { Type.IsEnum: true })
            exported = null;
        var collection = CollectionAccessor.For(type);
        if (collection is not null)
            r = ClassMetatable(exported, collection, packed: false, CollectionAccessor.DisplayName(type));
        else
            r = exported is null ? _opaqueMetaRef : ClassMetatable(exported);
        _metaByType[type] = r;
        return r;
    }

    private readonly Dictionary<Type, int> _readOnlyMetaByType = new();

    /// <summary>Gives the collection userdata on top of the stack the read-only form of its metatable (for good: the same object may be a list the engine writes).</summary>
    internal void MakeReadOnly(IntPtr L, Type type)
    {
        if (CollectionAccessor.For(type) is not { } collection)
            return;
        if (!_readOnlyMetaByType.TryGetValue(type, out int r))
        {
            ExportedType? exported = null;
            for (Type? t = type; t is not null && exported is null; t = t.BaseType)
                exported = Exports.Find(t);
            r = ClassMetatable(exported, collection, packed: false, CollectionAccessor.DisplayName(type), readOnly: true);
            _readOnlyMetaByType[type] = r;
        }
        lua_rawgeti(L, RegistryIndex, r);
        lua_setmetatable(L, -2);
    }

    /// <summary>The metatable registry reference for packed values of type id <paramref name="id"/>; 0 when this environment does not export the type.</summary>
    internal int PackedMetatable(int id, Type type)
    {
        // -1 marks a type this environment does not export.
        if ((uint)id < (uint)_packedMeta.Length && _packedMeta[id] != 0)
            return _packedMeta[id] < 0 ? 0 : _packedMeta[id];
        if (id >= _packedMeta.Length)
            Array.Resize(ref _packedMeta, Math.Max(id + 1, _packedMeta.Length * 2));
        var exported = Exports.Find(type);
        int r = exported is null ? -1 : ClassMetatable(exported, null, packed: true, exported.Binding.Name);
        _packedMeta[id] = r;
        return r < 0 ? 0 : r;
    }

    private int[] _packedMeta = new int[16];

    private int ClassMetatable(ExportedType exported)
    {
        if (_metaByExport.TryGetValue(exported, out int r))
            return r;
        r = ClassMetatable(exported, null, packed: false, exported.Binding.Name);
        _metaByExport[exported] = r;
        return r;
    }

    private int ClassMetatable(ExportedType? exported, CollectionAccessor? collection, bool packed, string name, bool readOnly = false)
    {
        var b = exported?.Binding ?? TypeBinding.Empty;
        IntPtr L = State;
        int top = BeginCall(L);
        PushHelper(L, "class");
        LuaStrings.Push(L, name);
        PushMembers(L, b.InstanceMethods, shapes: true);
        PushMembers(L, b.InstanceGetters, shapes: false, glue: true);
        PushMembers(L, b.InstanceSetters, shapes: false, glue: true);
        // Packed values own no slot: no finaliser.
        if (packed)
            lua_pushnil(L);
        else
            lua_pushcclosure(L, NativeEntries.CollectPtr, 0);
        PushMembers(L, b.Operators, shapes: true);
        lua_createtable(L, 0, 4);
        if (collection is not null)
        {
            PushEntry(L, "len", NativeTrampolines.Slot.CollectionLen, NativeEntries.CollectionLenPtr, collection.Id);
            PushEntry(L, "get", NativeTrampolines.Slot.CollectionGet, NativeEntries.CollectionGetPtr, collection.Id);
            if (!readOnly)
                PushEntry(L, "set", NativeTrampolines.Slot.CollectionSet, NativeEntries.CollectionSetPtr, collection.Id);
        }
        if (packed)
        {
            LuaStrings.Push(L, "value");
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        Run(L, 9, 1, top);
        int r = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return r;
    }

    private void PushEntry(IntPtr L, string key, NativeTrampolines.Slot slot, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalue)
    {
        LuaStrings.Push(L, key);
        PushReporting(L, slot, fn, upvalue, glue: true);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Pushes a C function that reports errors by value, with its one upvalue: wrapped in its native
    /// trampoline when this environment uses them. Glue is what the binding's Lua functions call (status
    /// kept, raised two levels up); the rest is what scripts call directly.
    /// </summary>
    private void PushReporting(IntPtr L, NativeTrampolines.Slot slot, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalue, bool glue)
    {
        lua_pushinteger(L, upvalue);
        lua_pushcclosure(L, UsesNativeTrampolines ? NativeTrampolines.Wrap(slot, fn, glue) : fn, 1);
    }

    private void PushMember(IntPtr L, int id, bool glue) =>
        PushReporting(L, NativeTrampolines.Slot.CallMember, NativeEntries.CallMemberPtr, id, glue);

    /// <summary>Pushes the table scripts see as CS.Name: static members and the constructor, or an enum's values.</summary>
    internal void PushTypeTable(IntPtr L, ExportedType exported)
    {
        var b = exported.Binding;
        int top = BeginCall(L);
        if (b.EnumValues is { } values)
        {
            PushHelper(L, "enum");
            LuaStrings.Push(L, b.Name);
            lua_createtable(L, 0, values.Length);
            foreach (var (name, value) in values)
            {
                LuaStrings.Push(L, name);
                lua_pushinteger(L, value);
                lua_rawset(L, -3);
            }
            Run(L, 2, 1, top);
        }
        else
        {
            PushHelper(L, "static");
            LuaStrings.Push(L, b.Name);
            PushMembers(L, b.StaticMethods, shapes: true);
            PushMembers(L, b.StaticGetters, shapes: false, glue: true);
            PushMembers(L, b.StaticSetters, shapes: false, glue: true);
            if (b.Constructor is { } ctor)
                PushMember(L, ctor.Id, glue: false);
            else
                lua_pushnil(L);
            Run(L, 6, 1, top);
        }
        // Leave only the table: drop the handler below it.
        lua_rotate(L, top + 1, -1);
        Pop(L, 1);
        _typeTableTypes.Add(exported.Type);
        lua_rawgeti(L, RegistryIndex, _typeTablesRef);
        lua_pushvalue(L, -2);
        lua_pushinteger(L, _typeTableTypes.Count);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>The exported type whose type table (CS.Name) is at <paramref name="idx"/>, or null.</summary>
    internal Type? TypeOfTypeTable(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, RegistryIndex, _typeTablesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        long n = lua_type(L, -1) == TNumber ? lua_tointegerx(L, -1, null) : 0;
        Pop(L, 2);
        return n >= 1 && n <= _typeTableTypes.Count ? _typeTableTypes[(int)n - 1] : null;
    }

    private void PushMembers(IntPtr L, List<BoundMember> members, bool shapes, bool glue = false)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var m in members)
        {
            LuaStrings.Push(L, m.Name);
            // Lua hands __unm its operand twice, so a Lua function in between passes it once.
            PushMember(L, m.Id, glue || m.Name == "__unm");
            lua_rawset(L, -3);
        }
        if (!shapes)
            return;
        lua_createtable(L, 0, members.Count);
        foreach (var m in members)
        {
            LuaStrings.Push(L, m.Name);
            lua_createtable(L, 2, 0);
            lua_pushinteger(L, m.LuaArgs);
            lua_rawseti(L, -2, 1);
            lua_pushinteger(L, m.Results);
            lua_rawseti(L, -2, 2);
            lua_rawset(L, -3);
        }
    }

    // ---- bootstrap ----

    /// <summary>The libraries scripts start from; io is never opened, the sandbox trims os, debug, package and string.</summary>
    private static readonly (string Name, string Open)[] s_libraries =
    {
        ("_G", "luaopen_base"), ("package", "luaopen_package"), ("coroutine", "luaopen_coroutine"),
        ("table", "luaopen_table"), ("string", "luaopen_string"), ("math", "luaopen_math"),
        ("utf8", "luaopen_utf8"), ("os", "luaopen_os"), ("debug", "luaopen_debug"),
    };

    private static void OpenLibraries(IntPtr L)
    {
        foreach (var (name, open) in s_libraries)
        {
            byte[] n = LuaStrings.ToCString(name);
            fixed (byte* p = n)
                luaL_requiref(L, p, Export(open), 1);
            Pop(L, 1);
        }
    }

    /// <summary>Runs the sandbox set-up with the custom-loader searcher that is on top of the stack (above the handler at top + 1).</summary>
    private void RunSandbox(IntPtr L, int top)
    {
        byte[] source = Encoding.UTF8.GetBytes(Sandbox.Source);
        int status = LuaStrings.LoadText(L, source, "=[sandbox]");
        if (status != Ok)
            throw new InvalidOperationException("the sandbox set-up does not compile: " + LuaStrings.Read(L, -1));
        // chunk below its arguments: the searcher, the interpreter's sethook, the deadline question.
        lua_rotate(L, -2, 1);
        lua_rawgeti(L, RegistryIndex, _fullDebugRef);
        LuaStrings.Push(L, "sethook");
        lua_rawget(L, -2);
        lua_rotate(L, -2, -1);
        Pop(L, 1);
        lua_pushcclosure(L, &Expired, 0);
        Run(L, 3, 0, top);
    }

    /// <summary>Wall-clock time one call from C# into scripts may run before it is stopped with a script error.</summary>
    public TimeSpan ScriptTimeLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The hook's question: is the running call past its deadline? Reads only native state, raises nothing.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int Expired(IntPtr L)
    {
        bool expired = false;
        try
        {
            var env = FromStateOrNull(L);
            if (env is { _alloc: not null })
            {
                long deadline = env._alloc->Deadline;
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (deadline == LuaAllocator.NotYetTimed)
                    env._alloc->Deadline = now + (long)(env.ScriptTimeLimit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
                else
                    expired = deadline != 0 && now > deadline;
            }
        }
        catch
        {
            // A question the hook cannot get answered is "not expired".
        }
        lua_pushboolean(L, expired ? 1 : 0);
        return 1;
    }

    /// <summary>The full debug library, which scripts never see; for tests that inspect the registry.</summary>
    internal LuaTable FullDebugLibrary()
    {
        IntPtr L = State;
        lua_rawgeti(L, RegistryIndex, _fullDebugRef);
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    private int RunBootstrap()
    {
        IntPtr L = _L;
        byte[] source = Encoding.UTF8.GetBytes(Bootstrap.Source);
        byte[] name = LuaStrings.ToCString("=[binding]");
        int status;
        fixed (byte* s = source)
        fixed (byte* n = name)
            status = luaL_loadbufferx(L, s, (nuint)source.Length, n, null);
        if (status == Ok)
            status = PCall(L, 0, 1, 0);
        if (status != Ok)
        {
            string message = LuaStrings.Read(L, -1) ?? "?";
            throw new InvalidOperationException("the binding bootstrap failed: " + message);
        }
        return luaL_ref(L, RegistryIndex);
    }

    private int HelperRef(string name)
    {
        IntPtr L = _L;
        PushHelper(L, name);
        return luaL_ref(L, RegistryIndex);
    }

    private void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }
}
