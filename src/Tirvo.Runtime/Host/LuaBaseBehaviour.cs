// A component that gives a scene object the behaviour of one Lua module: the module table comes
// from the scripts' global qx_require_ex, each component gets an instance table inheriting from
// it, and the module's Awake/Start/OnEnable/OnDisable/OnDestroy run at the matching moments.
// The module name reaches Lua as an argument, never as source text, so no name can run code.
using System.Text.RegularExpressions;
using Tirvo.Engine.Core;
using Tirvo.Runtime.Host;
using Tirvo.Scripting;

namespace QelSpace;

/// <summary>A scene component driven by the lifecycle functions of a Lua module.</summary>
public sealed partial class LuaBaseBehaviour : ScriptComponent
{
    private const string RequireChunk = "return function(name) return qx_require_ex(name) end";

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

    protected override void Awake()
    {
        var moduleName = ModuleNameOf(luaFilePath)
                         ?? throw new ArgumentException($"LuaBaseBehaviour on '{name}': luaFilePath \"{luaFilePath}\" names no module under Assets/Lua/ ending in .lua.");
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

        luaAwake = Bind<delLuaAwake>("Awake");
        luaStart = Bind<delLuaStart>("Start");
        luaOnEnable = Bind<delLuaOnEnable>("OnEnable");
        luaOnDisable = Bind<delLuaOnDisable>("OnDisable");
        luaDestroy = Bind<delLuaDestroy>("OnDestroy");
        luaAwake?.Invoke(luaTable, sceneObject);
    }

    /// <summary>The module function of that name as a callback; a missing field or one that is no function gives none.</summary>
    private T? Bind<T>(string functionName) where T : Delegate
    {
        var raw = luaTable!.Get<object>(functionName);
        if (raw is LuaTable other) other.Dispose();
        if (raw is not LuaFunction function) return null;
        function.Dispose();
        return luaTable.Get<T>(functionName);
    }

    protected override void OnEnable() => luaOnEnable?.Invoke(luaTable!);

    protected override void Start() => luaStart?.Invoke(luaTable!);

    protected override void OnDisable() => luaOnDisable?.Invoke(luaTable!);

    protected override void OnDestroy()
    {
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
