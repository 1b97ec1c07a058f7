// A component that gives a scene object the behaviour of one Lua module: the module table comes
// from the scripts' global qx_require_ex, each component gets an instance table inheriting from
// it, and the module's Awake/Start/OnEnable/OnDisable/OnDestroy run at the matching moments.
// The module name reaches Lua as an argument, never as source text, so no name can run code.
// Each component binds closures of its own around the module's functions, so releasing one
// component's callbacks leaves those of the other components on the same module alive.
// A component that wakes before the launch has run main (a scene file loaded at start-up) binds
// once it has: its wake steps (Awake, OnEnable, and Start when the engine already started it) run then.
using System.Text.RegularExpressions;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Runtime.Host;
using Tirvo.Scripting;

namespace QelSpace;

/// <summary>A scene component driven by the lifecycle functions of a Lua module.</summary>
public sealed partial class LuaBaseBehaviour : ScriptComponent
{
    private const string RequireChunk = "return function(name) return qx_require_ex(name) end";

    private const string BindChunk = """
        return function(instance, ...)
          local bound = {}
          for _, name in ipairs({...}) do
            local f = instance[name]
            if type(f) == "function" then bound[name] = function(...) return f(...) end end
          end
          return bound
        end
        """;

    private delLuaStart? luaStart;
    private delLuaAwake? luaAwake;
    private delLuaOnEnable? luaOnEnable;
    private delLuaOnDisable? luaOnDisable;
    private delLuaDestroy? luaDestroy;

    /// <summary>Project path of the component's Lua file, e.g. "Assets/Lua/ui/panel.lua"; set by the scene.</summary>
    public string? luaFilePath;

    /// <summary>The instance table of this component.</summary>
    public LuaTable? luaTable;

    private LuaEnv? luaEnv;
    private bool _waitingForMain;
    private bool _started;

    public delegate void delLuaAwake(LuaTable go, SceneObject obj);
    public delegate void delLuaStart(LuaTable go);
    public delegate void delLuaOnEnable(LuaTable go);
    public delegate void delLuaOnDisable(LuaTable go);
    public delegate void delLuaDestroy(LuaTable go);

    [GeneratedRegex(@"(?<=Assets/Lua/)\S+(?=.lua)")]
    private static partial Regex ModuleNamePattern();

    /// <summary>The module name in a project path, or null when the path has none.</summary>
    public static string? ModuleNameOf(string? path)
    {
        var m = ModuleNamePattern().Match(path ?? "");
        return m.Success ? m.Value : null;
    }

    /// <summary>True while the component waits for the launch to run main before it binds.</summary>
    public bool isWaitingForMain => _waitingForMain;

    protected override void Awake()
    {
        var moduleName = ModuleNameOf(luaFilePath)
                         ?? throw new ArgumentException($"LuaBaseBehaviour on '{name}': luaFilePath \"{luaFilePath}\" names no module under Assets/Lua/ ending in .lua.");
        // A component made by a running script (main itself, or Init) binds at once, as before.
        if (!LuaManager.HasRunMain && LuaManager.luaEnv is not { IsExecuting: true })
        {
            _waitingForMain = true;
            LuaManager.MainRan += OnMainRan;
            return;
        }
        BindAndAwake(moduleName);
    }

    private void OnMainRan()
    {
        LuaManager.MainRan -= OnMainRan;
        if (!_waitingForMain || destroyed) return;
        _waitingForMain = false;
        try
        {
            BindAndAwake(ModuleNameOf(luaFilePath)!);
            if (enabled && sceneObject.activeInHierarchy) luaOnEnable?.Invoke(luaTable!);
            if (_started) luaStart?.Invoke(luaTable!);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void BindAndAwake(string moduleName)
    {
        luaEnv = LuaManager.LuaEnv;
        LuaTable module;
        using (var require = (LuaFunction)luaEnv.DoString(RequireChunk, "chunk")[0]!)
        {
            var results = require.Call(moduleName);
            module = results.Length > 0 && results[0] is LuaTable t
                ? t
                : throw new InvalidOperationException($"LuaBaseBehaviour on '{name}': qx_require_ex('{moduleName}') returned no table.");
        }
        using (module)
        {
            module.Set("__moduleName", moduleName);
            var meta = luaEnv.NewTable();
            meta.Set("__index", module);
            luaTable = luaEnv.NewTable();
            luaTable.SetMetaTable(meta);
            meta.Dispose();
        }

        LuaTable bound;
        using (var bind = (LuaFunction)luaEnv.DoString(BindChunk, "chunk")[0]!)
            bound = (LuaTable)bind.Call(luaTable, "Awake", "Start", "OnEnable", "OnDisable", "OnDestroy")[0]!;
        using (bound)
        {
            luaAwake = bound.Get<delLuaAwake>("Awake");
            luaStart = bound.Get<delLuaStart>("Start");
            luaOnEnable = bound.Get<delLuaOnEnable>("OnEnable");
            luaOnDisable = bound.Get<delLuaOnDisable>("OnDisable");
            luaDestroy = bound.Get<delLuaDestroy>("OnDestroy");
        }
        luaAwake?.Invoke(luaTable, sceneObject);
    }

    protected override void OnEnable() => luaOnEnable?.Invoke(luaTable!);

    protected override void Start()
    {
        _started = true;
        luaStart?.Invoke(luaTable!);
    }

    protected override void OnDisable() => luaOnDisable?.Invoke(luaTable!);

    protected override void OnDestroy()
    {
        if (_waitingForMain)
        {
            _waitingForMain = false;
            LuaManager.MainRan -= OnMainRan;
        }
        try
        {
            luaDestroy?.Invoke(luaTable!);
        }
        finally
        {
            // The environment refuses disposal while callbacks are held, so release them for real.
            Release(ref luaAwake);
            Release(ref luaStart);
            Release(ref luaOnEnable);
            Release(ref luaOnDisable);
            Release(ref luaDestroy);
            luaTable?.Dispose();
        }
    }

    private void Release<T>(ref T? callback) where T : Delegate
    {
        if (callback != null && luaEnv is { IsDisposed: false }) luaEnv.ReleaseCallback(callback);
        callback = null;
    }
}
