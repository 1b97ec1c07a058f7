/*
 * Checks the life of LuaManager: launch, frame forwarding, pause, quit, relaunch and destruction,
 * with the failures possible at each stage. A test registers Lua sources with the fixture,
 * launches, steps the world and then compares the script's own call list with the engine log and
 * the calls recorded by the fake host. Instance, luaEnv and luaEntry are static, so the class runs
 * in the Serial collection, and a test that needs an environment after its disposal keeps a
 * reference beforehand.
 */
using Tirvo.Engine.Core;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Each entry function appends its name, with its argument where that matters, to calls.
    /// OnDetroy is spelled as the manager looks it up, so correcting the spelling here would stop
    /// the function from being called.
    /// </summary>
    private const string Entry = """
        calls = {}
        LuaEntry = {}
        function LuaEntry:Init(s) calls[#calls+1] = "Init:" .. s end
        function LuaEntry:Update(dt) calls[#calls+1] = "Update" end
        function LuaEntry:LateUpdate() calls[#calls+1] = "LateUpdate" end
        function LuaEntry:OnQuit() calls[#calls+1] = "OnQuit" end
        function LuaEntry:OnDetroy() calls[#calls+1] = "OnDetroy" end
        function LuaEntry:OnApplicationPause(p) calls[#calls+1] = "Pause:" .. tostring(p) end
        function joined() return table.concat(calls, ",") end
        """;

    private readonly RuntimeFixture _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// joined() is defined by Entry, so this works only after a launch with it. It reads the
    /// current environment: after a relaunch the list starts afresh.
    /// </summary>
    private string Calls() => (string)_rt.Eval("joined()")!;

    [Fact]
    public void Creation_logs_awake_and_the_screen_diagnostic_and_sets_the_instance()
    {
        Assert.Same(_rt.Manager, LuaManager.Instance);
        var infos = _rt.Log.Infos.ToList();
        Assert.Contains("LuaManager: Awake", infos);
        // The last number equals the square of 1280 / 720, that is 1.777778 times itself, to six
        // decimals.
        Assert.Contains("ovo@ _texCoordScaleX 1280 720 3.160494", infos);
        Assert.Contains("LuaManager: Start", infos);
    }

    [Fact]
    public void Plain_launch_runs_main_binds_the_entry_and_forwards_frames()
    {
        _rt.Script("main", Entry);
        var json = _rt.LaunchJson();
        _rt.Launch(json);
        Assert.Equal(json, LuaManager.GetLaunchOptionsString());
        var infos = _rt.Log.Infos.ToList();
        // The position of the begin line anchors the next two checks, which require the loader
        // line and the end line to follow directly with no other info entry between them.
        int begin = infos.IndexOf("LuaManager: Init Begin");
        Assert.True(begin >= 0);
        Assert.Equal("LuaManager: Ordinary Lua Loader", infos[begin + 1]);
        Assert.Equal("LuaManager: Init End", infos[begin + 2]);
        _rt.World.Step(0.016f);
        // Two pairs appear although the test steps once, because a frame has already reached the
        // script by the time Launch returns.
        Assert.Equal("Init:" + json + ",Update,LateUpdate,Update,LateUpdate", Calls());
    }

    [Fact]
    public void Pause_and_resume_log_then_forward_in_order()
    {
        _rt.Script("main", Entry).Launch();
        _rt.World.Pause(true);
        _rt.World.Pause(false);
        Assert.EndsWith("Pause:true,Pause:false", Calls());
        var infos = _rt.Log.Infos.ToList();
        Assert.True(infos.IndexOf("LuaManager: Pause True") < infos.IndexOf("LuaManager: Pause False"));
    }

    [Fact]
    public void Quit_and_destruction_reach_the_script_and_dispose_the_environment()
    {
        _rt.Script("main", Entry).Launch();
        _rt.World.Quit();
        // The reference is taken before the destruction, which sets the static field to null;
        // without it the disposal could not be checked. The script's calls are read before it for
        // the same reason.
        var env = LuaManager.luaEnv!;
        Assert.EndsWith("OnQuit", Calls());
        SceneObject.DestroyImmediate(_rt.Manager.sceneObject);
        Assert.Null(LuaManager.Instance);
        Assert.Null(LuaManager.luaEntry);
        Assert.Null(LuaManager.luaEnv);
        Assert.True(env.IsDisposed);
        var infos = _rt.Log.Infos.ToList();
        Assert.True(infos.IndexOf("LuaManager: OnDestroy") < infos.IndexOf("LuaManager: Lua Env Disposed!"));
    }

    [Fact]
    public void An_entry_without_late_update_fails_each_frame_after_update_still_ran()
    {
        _rt.Script("main", Entry + "\nLuaEntry.LateUpdate = nil").Launch();
        // The launch may already have logged this failure, so the test counts only the increase:
        // two steps must add exactly two.
        int before = _rt.Exceptions.Count(m => m.Contains("no such function LateUpdate"));
        _rt.World.Step(0.016f);
        _rt.World.Step(0.016f);
        Assert.Equal(before + 2, _rt.Exceptions.Count(m => m.Contains("no such function LateUpdate")));
        // With LateUpdate removed, nothing is recorded between the two updates; both being there
        // shows that the failure stops neither the current Update nor the next frame.
        Assert.EndsWith("Update,Update", Calls());
        Assert.Contains(_rt.Host.CallsWith("TirvoLog"), c => c[1].Contains("no such function LateUpdate"));
    }

    [Fact]
    public void A_missing_main_logs_the_module_name_and_fails_init()
    {
        // No main was registered, so the loader logs the name it could not find and Init ends with
        // an exception before its end line.
        _rt.Launch();
        Assert.Single(_rt.Errors, "Cant Load Lua File main");
        Assert.DoesNotContain("LuaManager: Init End", _rt.Log.Infos);
        Assert.Single(_rt.Exceptions);
        Assert.Null(LuaManager.luaEntry);
        // With no entry bound, a frame has nothing to call, so the count of exceptions stays at
        // one.
        _rt.World.Step(0.016f);
        Assert.Single(_rt.Exceptions);
    }

    [Fact]
    public void Main_without_an_entry_table_logs_one_error_and_completes()
    {
        // This main runs without error but defines no LuaEntry. That is a logged error and not an
        // exception, and Init still reaches its end line.
        _rt.Script("main", "x = 1").Launch();
        Assert.Single(_rt.Errors);
        Assert.Contains("LuaManager: Init End", _rt.Log.Infos);
        Assert.Null(LuaManager.luaEntry);
        _rt.World.Step(0.016f);
        Assert.Empty(_rt.Exceptions);
    }

    [Fact]
    public void A_failing_script_init_is_logged_as_an_error_and_init_completes()
    {
        _rt.Script("main", "LuaEntry = {} function LuaEntry:Init() error('boom in init') end").Launch();
        Assert.Contains(_rt.Errors, e => e.Contains("boom in init"));
        Assert.Contains("LuaManager: Init End", _rt.Log.Infos);
        // The entry is bound before its Init function runs, so a failure inside that function
        // leaves it in place.
        Assert.NotNull(LuaManager.luaEntry);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_launch_string_is_a_parse_failure_that_keeps_the_raw_string(string? json)
    {
        // Sent directly and not through Launch, so that the empty or null text reaches Init as it
        // is; the step after it gives the launch its frame.
        _rt.World.SendMessage("LuaManager", "Init", json!);
        _rt.World.Step(0.016f);
        Assert.Single(_rt.Errors, "LuaManager: Parse Json Failed!");
        Assert.Equal(json, LuaManager.GetLaunchOptionsString());
        Assert.DoesNotContain("LuaManager: Init End", _rt.Log.Infos);
    }

    [Fact]
    public void Malformed_launch_json_leaves_init_as_an_exception_entry_forwarded_to_the_host()
    {
        // The text breaks off where the value of path should stand, so parsing throws. The
        // exception entry must also reach the host as JSON text in the second argument.
        _rt.Launch("{\"path\": ");
        Assert.Single(_rt.Exceptions);
        Assert.Contains(_rt.Host.CallsWith("TirvoLog"), c => c[1].Contains("\"type\":\"Exception\""));
    }

    [Theory]
    [InlineData("ui.panel", "ui.panel.lua")]
    [InlineData("ui/panel", "ui/panel.lua")]
    public void Module_names_map_to_files_verbatim(string module, string file)
    {
        // ChangeExtension with null removes only the last extension: ui.panel.lua is registered as
        // ui.panel. The two cases together show that a dot in a module name is not turned into a
        // folder separator.
        _rt.Script(Path.ChangeExtension(file, null), "return 'found " + module + "'");
        _rt.Script("main", "result = require '" + module + "'").Launch();
        Assert.Equal("found " + module, _rt.Eval("result"));
    }

    [Fact]
    public void Load_file_reads_through_the_current_loader()
    {
        // The ö shows that the file's text survives loading unharmed. An empty main is enough
        // here, since only the loader is used.
        _rt.Script("main", "").Script("data/config", "hello = 'wörld'").Launch();
        Assert.Equal("hello = 'wörld'", LuaManager.LoadFile("data/config"));
        Assert.Null(LuaManager.LoadFile("absent"));
        Assert.Contains("Cant Load Lua File absent", _rt.Errors);
    }

    [Fact]
    public void A_second_launch_disposes_the_first_environment_and_rebinds()
    {
        _rt.Script("main", Entry).Launch();
        var first = LuaManager.luaEnv!;
        _rt.Launch();
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, LuaManager.luaEnv);
        Assert.Contains("LuaManager: Lua Env Disposed!", _rt.Log.Infos);
        _rt.World.Step(0.016f);
        // The call list begins with Init again because the second environment ran main anew and
        // has its own calls table.
        Assert.StartsWith("Init:", Calls());
    }

    [Fact]
    public void A_script_calling_init_restarts_after_it_has_returned()
    {
        _rt.Script("main", Entry + "\nfunction restart() CS.LuaManager.Instance:Init(CS.LuaManager.GetLaunchOptionsString()) end").Launch();
        var first = LuaManager.luaEnv!;
        first.DoString("restart()");
        // The restart was asked for by code running in this very environment, so disposing it at
        // once would pull it away under the running script. It happens in the next frame.
        Assert.False(first.IsDisposed);
        _rt.World.Step(0.016f);
        Assert.True(first.IsDisposed);
        Assert.NotNull(LuaManager.luaEntry);
    }

    [Fact]
    public void A_dll_launch_after_a_lua_launch_keeps_the_scripts_running()
    {
        _rt.Script("main", Entry).Launch();
        // A launch of this type does not replace the Lua environment, so the entry bound by the
        // first launch keeps receiving frames.
        _rt.Launch(_rt.LaunchJson(launchType: "CSzip"));
        _rt.World.Step(0.016f);
        Assert.EndsWith("Update,LateUpdate", Calls());
    }

    [Fact]
    public void Destruction_before_any_launch_still_clears_and_logs()
    {
        // Clearing the field makes the LuaEnv property create an environment without any launch.
        // Destruction must dispose that one as well, though no entry is bound to it.
        LuaManager.luaEnv = null;
        _ = LuaManager.LuaEnv;
        var bare = LuaManager.luaEnv!;
        SceneObject.DestroyImmediate(_rt.Manager.sceneObject);
        Assert.Null(LuaManager.Instance);
        Assert.Contains("LuaManager: OnDestroy", _rt.Log.Infos);
        Assert.True(bare.IsDisposed);
        Assert.Empty(_rt.Exceptions);
    }

    [Fact]
    public void A_failing_on_detroy_still_disposes_the_environment()
    {
        // The later definition replaces the one in Entry, so OnDetroy now raises an error; the
        // entry must still be cleared and the environment disposed.
        _rt.Script("main", Entry + "\nfunction LuaEntry:OnDetroy() error('no goodbye') end").Launch();
        var env = LuaManager.luaEnv!;
        SceneObject.DestroyImmediate(_rt.Manager.sceneObject);
        Assert.Contains(_rt.Exceptions, e => e.Contains("no goodbye"));
        Assert.Null(LuaManager.luaEntry);
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void The_bare_environment_property_creates_one_environment_on_demand()
    {
        LuaManager.luaEnv = null;
        var env = LuaManager.LuaEnv;
        Assert.Same(env, LuaManager.LuaEnv);
        // Lua returns the whole number as a 64-bit integer, hence 3L; a plain int would not
        // compare equal as a boxed value.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
        env.Dispose();
    }

    [Fact]
    public void An_extra_key_nested_far_deeper_than_64_levels_never_fails_the_launch()
    {
        // Five thousand opening and as many closing brackets form one array nested 5000 deep. The
        // path comes after it in the text, so the reader has to get past the whole value to find
        // the path.
        var deep = new string('[', 5000) + new string(']', 5000);
        _rt.Script("main", Entry).Launch("{\"extra\":" + deep + ",\"path\":" + System.Text.Json.JsonSerializer.Serialize(_rt.Root) + ",\"more\":{\"a\":{\"b\":[1,{\"c\":null}]}}}");
        Assert.Empty(_rt.Exceptions);
        Assert.StartsWith("Init:{\"extra\":[[[", Calls());
    }

    /// <summary>
    /// The value keeps its spelling from the source text: -1.5e3 stays -1.5e3 and does not become
    /// -1500. A JSON null remains null and not the word.
    /// </summary>
    [Theory]
    [InlineData("\"pid\":42", "42")]
    [InlineData("\"pid\":-1.5e3", "-1.5e3")]
    [InlineData("\"pid\":true", "true")]
    [InlineData("\"pid\":null", null)]
    public void A_number_or_boolean_in_a_known_key_is_read_as_its_text(string member, string? pid)
    {
        // Serializing the path adds the quotes and escapes backslashes, so the text stays valid
        // JSON on systems whose paths contain them.
        var root = System.Text.Json.JsonSerializer.Serialize(_rt.Root);
        var data = LaunchText.Read("{\"path\":" + root + "," + member + "}", new List<string>());
        Assert.Equal(pid, data!.pid);
        _rt.Script("main", Entry).Launch("{\"path\":" + root + "," + member + ",\"workspaceId\":7}");
        Assert.Empty(_rt.Exceptions);
        Assert.StartsWith("Init:", Calls());
        Assert.Contains(_rt.Log.Messages(Tirvo.Engine.Diagnostics.LogKind.Warning), w => w.Contains("\"workspaceId\" holds 7"));
    }

    /// <summary>
    /// Three ways to be no launch object: an object where path needs simple text, an array at the
    /// top, and extra text after a complete object.
    /// </summary>
    [Theory]
    [InlineData("{\"path\":{\"a\":1}}")]
    [InlineData("[1,2]")]
    [InlineData("{\"path\":\"x\"} trailing")]
    public void Text_that_is_no_launch_object_still_fails_the_launch(string json)
    {
        _rt.Launch(json);
        Assert.Single(_rt.Exceptions);
        Assert.DoesNotContain("LuaManager: Init End", _rt.Log.Infos);
    }

    [Fact]
    public void An_entry_left_from_a_disposed_environment_reports_its_failure_once()
    {
        _rt.Script("main", Entry).Launch();
        // The second launch disposes the first environment, then its main fails before a new entry
        // is bound. The static luaEntry therefore still points into the disposed environment.
        _rt.Script("main", "error('main fails')").Launch();
        // Sixty frames meet the dead entry, yet the log and the host may each show the error once
        // and not sixty times.
        for (int i = 0; i < 60; i++) _rt.World.Step(0.016f);

        Assert.NotNull(LuaManager.luaEntry);
        Assert.Single(_rt.Errors, e => e.Contains("disposed Lua environment"));
        Assert.DoesNotContain(_rt.Exceptions, e => e.Contains("ObjectDisposedException"));
        Assert.Single(_rt.Host.CallsWith("TirvoLog"), c => c[1].Contains("disposed Lua environment"));
    }
}
