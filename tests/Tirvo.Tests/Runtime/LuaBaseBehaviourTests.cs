/*
 * Checks how a LuaBaseBehaviour finds the Lua module its luaFilePath names and passes its
 * lifecycle steps on to it. Each test launches Scripts as main, which sets up a table of fake
 * modules and a log; Add then creates components, and Events() reads back the order in which the
 * module functions ran. Start comes only with a frame, so tests step the world by hand. The Lua
 * environment is static state of LuaManager, shared by the fixture, the components and the direct
 * checks, which is why the class belongs to the Serial collection.
 */
using QelSpace;
using Tirvo.Engine.Core;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class LuaBaseBehaviourTests : IDisposable
{
    // qx_require_ex records what it was asked for and hands out module tables by name.
    internal const string Scripts = """
        asked, log = {}, {}
        modules = {}
        function qx_require_ex(name) asked[#asked+1] = name return modules[name] end
        local function rec(tag) return function(self, ...) log[#log+1] = tag .. ":" .. tostring(self.id) end end
        modules["ui/panel"] = { Awake = function(self, obj) self.id = obj.name log[#log+1] = "Awake:" .. self.id end,
                                OnEnable = rec("OnEnable"), Start = rec("Start"), OnDisable = rec("OnDisable"), OnDestroy = rec("OnDestroy") }
        modules["only/start"] = { Start = function(self) log[#log+1] = "Start" end, OnEnable = 5, OnDisable = {} }
        function events() return table.concat(log, ",") end
        """;

    private readonly RuntimeFixture _rt = new();

    public LuaBaseBehaviourTests() => _rt.Script("main", Scripts).Launch();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The path and the enabled flag are set in the callback because the component wakes during
    /// AddComponent: when this returns, Awake has already been logged, and OnEnable too unless the
    /// component was created disabled.
    /// </summary>
    private LuaBaseBehaviour Add(string name, string path, bool enabled = true) =>
        new SceneObject(name).AddComponent<LuaBaseBehaviour>(c =>
        {
            c.luaFilePath = path;
            c.enabled = enabled;
        });

    /// <summary>
    /// Runs in the current environment and needs Scripts to have been launched; an empty log gives
    /// an empty string, not null.
    /// </summary>
    private string Events() => (string)_rt.Eval("events()")!;

    /// <summary>
    /// The name is what follows Assets/Lua/ without its last four characters, which need not begin
    /// with a dot: weird_lua gives weird. Dots inside the name stay, while a space, another folder
    /// or another ending gives null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/ui/panel.lua", "ui/panel")]
    [InlineData("Project/Assets/Lua/main.lua", "main")]
    [InlineData("Assets/Lua/a.b.lua", "a.b")]
    [InlineData("Assets/Lua/weird_lua", "weird")]
    [InlineData("Assets/Lua/two words.lua", null)]
    [InlineData("Scripts/ui/panel.lua", null)]
    [InlineData("Assets/Lua/panel.txt", null)]
    [InlineData(null, null)]
    public void Module_names_come_from_the_path_after_assets_lua(string? path, string? module)
    {
        Assert.Equal(module, LuaBaseBehaviour.ModuleNameOf(path));
    }

    [Fact]
    public void A_component_runs_the_module_lifecycle_on_its_own_instance()
    {
        var c = Add("Panel", "Assets/Lua/ui/panel.lua");
        Assert.Equal("ui/panel", _rt.Eval("asked[1]"));
        Assert.Equal("ui/panel", _rt.Eval("modules['ui/panel'].__moduleName"));
        Assert.Equal("Awake:Panel,OnEnable:Panel", Events());
        _rt.World.Step(0.016f);
        c.enabled = false;
        // The component is already disabled here, so its destruction adds OnDestroy but no second
        // OnDisable.
        SceneObject.DestroyImmediate(c.sceneObject);
        Assert.Equal("Awake:Panel,OnEnable:Panel,Start:Panel,OnDisable:Panel,OnDestroy:Panel", Events());
    }

    [Fact]
    public void Two_components_of_one_module_keep_separate_instance_tables()
    {
        var a = Add("A", "Assets/Lua/ui/panel.lua");
        var b = Add("B", "Assets/Lua/ui/panel.lua");
        Assert.Equal("A", a.luaTable!.Get<string>("id"));
        Assert.Equal("B", b.luaTable!.Get<string>("id"));
        // Awake writes id to self; a nil id on the module table shows that self is a table of the
        // component's own, through which the module's functions can still be reached.
        Assert.Null(_rt.Eval("modules['ui/panel'].id"));
        Assert.NotNull(a.luaTable.Get<Tirvo.Scripting.LuaFunction>("Start"));
    }

    [Fact]
    public void A_module_with_only_start_is_called_once_before_the_first_frame()
    {
        var c = Add("S", "Assets/Lua/only/start.lua");
        Assert.Equal("", Events());
        _rt.World.Step(0.016f);
        // The module's OnEnable is a number and its OnDisable a table. Toggling the component must
        // call neither and raise nothing, and Start must not run again.
        c.enabled = false;
        c.enabled = true;
        Assert.Equal("Start", Events());
        Assert.Empty(_rt.Exceptions);
    }

    [Fact]
    public void A_component_created_disabled_enables_and_starts_when_first_enabled()
    {
        var c = Add("D", "Assets/Lua/ui/panel.lua", enabled: false);
        // A frame passes while the component is disabled, which shows that Start waits for the
        // first enabling and not just for the first frame.
        _rt.World.Step(0.016f);
        Assert.Equal("Awake:D", Events());
        c.enabled = true;
        _rt.World.Step(0.016f);
        Assert.Equal("Awake:D,OnEnable:D,Start:D", Events());
    }

    [Fact]
    public void Functions_are_bound_once_at_creation()
    {
        Add("Late", "Assets/Lua/only/start.lua");
        // Awake is added to the module after the component was created; the next frame must log
        // Start alone.
        LuaManager.luaEnv!.DoString("modules['only/start'].Awake = function() log[#log+1] = 'late awake' end");
        _rt.World.Step(0.016f);
        Assert.Equal("Start", Events());
    }

    /// <summary>
    /// The two paths fail at different points: the first yields no module name, the second yields
    /// one for which qx_require_ex returns nil.
    /// </summary>
    [Theory]
    [InlineData("Scripts/none.lua")]
    [InlineData("Assets/Lua/missing.lua")]
    public void A_failed_creation_leaves_the_component_unbound_and_quiet(string path)
    {
        var c = Add("Bad", path);
        Assert.Single(_rt.Exceptions);
        _rt.World.Step(0.016f);
        SceneObject.DestroyImmediate(c.sceneObject);
        // Still the single exception from the creation: an unbound component adds none when a
        // frame runs or when it is destroyed.
        Assert.Single(_rt.Exceptions);
        Assert.Null(c.luaTable);
    }

    [Fact]
    public void A_quote_in_the_module_name_is_data_not_code()
    {
        // Pasted into Lua source, this name would close the string literal and set the global
        // pwned. It has to reach qx_require_ex as one unchanged string instead.
        LuaManager.luaEnv!.DoString("modules[\"x');pwned=true;('\"] = {}");
        Add("Q", "Assets/Lua/x');pwned=true;('.lua");
        Assert.Null(_rt.Eval("pwned"));
        Assert.Equal("x');pwned=true;('", _rt.Eval("asked[1]"));
    }

    [Fact]
    public void Destroyed_components_release_their_callbacks_so_the_environment_can_be_disposed()
    {
        var c = Add("Panel", "Assets/Lua/ui/panel.lua");
        var env = LuaManager.luaEnv!;
        Assert.True(env.CallbackCount > 0);
        // The second launch tries to dispose the environment while the live component still holds
        // callbacks into it, which ends in the logged error.
        _rt.Launch();
        Assert.Contains("LuaManager: Can't Dispose Lua Env!", _rt.Errors);
        SceneObject.DestroyImmediate(c.sceneObject);
        Assert.Equal(0, env.CallbackCount);
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_lifecycle_of_the_others_on_the_same_module()
    {
        var a = Add("A", "Assets/Lua/ui/panel.lua");
        var b = Add("B", "Assets/Lua/ui/panel.lua");
        var c = Add("C", "Assets/Lua/ui/panel.lua");
        _rt.World.Step(0.016f);
        SceneObject.DestroyImmediate(a.sceneObject);
        // Toggling B after A is gone shows that destroying A released only A's callbacks, though
        // both came from the same module functions.
        b.enabled = false;
        b.enabled = true;
        SceneObject.DestroyImmediate(b.sceneObject);
        SceneObject.DestroyImmediate(c.sceneObject);

        Assert.Empty(_rt.Exceptions);
        Assert.EndsWith("OnDisable:A,OnDestroy:A,OnDisable:B,OnEnable:B,OnDisable:B,OnDestroy:B,OnDisable:C,OnDestroy:C", Events());
        Assert.Equal(0, LuaManager.luaEnv!.CallbackCount);
    }
}
