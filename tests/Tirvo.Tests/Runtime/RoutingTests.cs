/*
 * Checks how messages from the host find a Lua function. OnNativeMessage chooses by the type and
 * method fields, and OnNativeMsgReceived by a callback name. RoutingTests launches a script whose
 * receivers append their tag and arguments to the Lua table got; a test sends JSON, which also
 * runs one frame, then compares Received() with the expected calls. RoutingBeforeLaunchTests
 * starts from a runtime that has had no Init and checks that messages are refused with an error
 * entry.
 */
using Tirvo.Engine.Diagnostics;
using static Tirvo.Tests.Runtime.Threads;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class RoutingTests : IDisposable
{
    /// <summary>
    /// Each rec closure joins its arguments with "|", so a stray second argument would show up as
    /// "Ui.Show(x|y)", while a nil or empty one gives "Ui.Show()". Ui.Count is a number, to test a
    /// member that cannot be called, and Meta has no fields of its own, so its functions come only
    /// from __index. LuaEntry holds do-nothing Init, Update and LateUpdate functions that record
    /// nothing in got.
    /// </summary>
    private const string Receivers = """
        got = {}
        local function rec(tag) return function(...) got[#got+1] = tag .. "(" .. table.concat({...}, "|") .. ")" end end
        Ui = { Show = rec("Ui.Show"), OnResult = rec("Ui.OnResult"), Count = 5 }
        Show = rec("Show")
        OnResult = rec("OnResult")
        OnNativeMessage = rec("OnNativeMessage")
        Meta = setmetatable({}, { __index = function(t, k) return rec("Meta." .. k) end })
        LuaEntry = { LuaDispose = rec("LuaEntry.LuaDispose"), Init = function() end, Update = function() end, LateUpdate = function() end }
        function received() return table.concat(got, ";") end
        """;

    private readonly RuntimeFixture _rt = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row starts with a newly
    /// launched script and an empty got.
    /// </summary>
    public RoutingTests() => _rt.Script("main", Receivers).Launch();

    public void Dispose() => _rt.Dispose();

    private string Received() => (string)_rt.Eval("received()")!;

    /// <summary>
    /// An empty or absent type looks the method up as a global. An unknown table, a non-function
    /// member and a missing member each end in no call and no exception. Adding a receiver to the
    /// script does not affect these rows unless it reuses one of their names.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"Ui","method":"Show","data":"x"}""", "Ui.Show(x)")]
    [InlineData("""{"type":"","method":"Show","data":"x"}""", "Show(x)")]
    [InlineData("""{"method":"Show","data":"x"}""", "Show(x)")]
    [InlineData("""{"type":"Nope","method":"Show","data":"x"}""", "")]
    [InlineData("""{"type":"Ui","method":"Count","data":"x"}""", "")]
    [InlineData("""{"type":"Ui","method":"Missing","data":"x"}""", "")]
    [InlineData("""{"type":"Meta","method":"Anything","data":"x"}""", "Meta.Anything(x)")]
    [InlineData("""{"type":"LuaEntry","method":"LuaDispose","data":"d"}""", "LuaEntry.LuaDispose(d)")]
    [InlineData("""{"type":"Ui","method":"Show"}""", "Ui.Show()")]
    public void Messages_reach_the_named_function_with_the_data_alone(string json, string expected)
    {
        _rt.Send("OnNativeMessage", json);
        Assert.Equal(expected, Received());
        // The entry name and the raw JSON are logged with nothing between them, even when no
        // function is found.
        Assert.Contains("OnNativeMessage" + json, _rt.Log.Infos);
        Assert.Empty(_rt.Exceptions);
    }

    [Fact]
    public void An_empty_method_hands_the_whole_json_to_the_global_entry()
    {
        // The uneven spacing around "extra" matters: JSON that had been parsed and written again
        // would not match the string asserted below.
        const string json = """{"type":"Ui","method":"","data":"x", "extra" : [1, 2]}""";
        _rt.Send("OnNativeMessage", json);
        Assert.Equal("OnNativeMessage(" + json + ")", Received());
    }

    /// <summary>
    /// A single dot splits the name into table and function, and no dot means a global. Two dots,
    /// or an empty part on either side of the dot, call nothing. The logged text is action, data
    /// and callback run together, so "a", "d" and "OnResult" give "adOnResult".
    /// </summary>
    [Theory]
    [InlineData("""{"action":"a","data":"d","callback":"Ui.OnResult"}""", "Ui.OnResult(d)", "adUi.OnResult")]
    [InlineData("""{"action":"a","data":"d","callback":"OnResult"}""", "OnResult(d)", "adOnResult")]
    [InlineData("""{"action":"a","data":"d","callback":"a.b.c"}""", "", "ada.b.c")]
    [InlineData("""{"action":"a","data":"d","callback":".OnResult"}""", "", "ad.OnResult")]
    [InlineData("""{"action":"a","data":"d","callback":"Ui."}""", "", "adUi.")]
    [InlineData("""{"action":"a","data":"d"}""", "", "ad")]
    public void Callback_names_pick_a_table_function_or_a_global(string json, string expected, string logged)
    {
        _rt.Send("OnNativeMsgReceived", json);
        Assert.Equal(expected, Received());
        Assert.Contains("OnNativeMsgReceived" + logged, _rt.Log.Infos);
    }

    [Fact]
    public void Empty_messages_stop_quietly()
    {
        _rt.Send("OnNativeMessage", "");
        _rt.Send("OnNativeMsgReceived", "");
        Assert.Equal("", Received());
        // The two entries differ on empty input: OnNativeMessage still logs its bare name, while
        // OnNativeMsgReceived logs nothing.
        Assert.Contains("OnNativeMessage", _rt.Log.Infos);
        Assert.DoesNotContain(_rt.Log.Infos, m => m.StartsWith("OnNativeMsgReceived"));
        Assert.Empty(_rt.Exceptions);
    }

    [Theory]
    [InlineData("""{"type":"os","method":"exit","data":"0"}""")]
    [InlineData("""{"type":"string","method":"rep","data":"x"}""")]
    [InlineData("""{"type":"","method":"load","data":"os.exit()"}""")]
    [InlineData("""{"type":"coroutine","method":"wrap","data":"x"}""")]
    [InlineData("""{"type":"","method":"require","data":"os"}""")]
    [InlineData("""{"type":"_G","method":"print","data":"x"}""")]
    [InlineData("""{"type":"package","method":"loadlib","data":"x"}""")]
    [InlineData("""{"type":"debug","method":"sethook","data":"x"}""")]
    [InlineData("""{"type":"","method":"collectgarbage","data":"stop"}""")]
    [InlineData("""{"type":"","method":"rawset","data":"x"}""")]
    public void Messages_never_reach_the_standard_library(string json)
    {
        _rt.Send("OnNativeMessage", json);
        // A refusal is exactly one warning and raises no exception, unlike an unknown name, for
        // which the rows above expect only silence.
        Assert.Single(_rt.Log.Messages(LogKind.Warning), w => w.Contains("refused"));
        Assert.Empty(_rt.Exceptions);
    }

    [Fact]
    public void A_standard_function_stored_under_a_script_name_is_refused_too()
    {
        // The table and key are the script's own but the value is the library's string.rep, so a
        // check on names alone would not catch this case.
        LuaManager.luaEnv!.DoString("Shell = { run = string.rep }");
        _rt.Send("OnNativeMessage", """{"type":"Shell","method":"run","data":"echo owned"}""");
        Assert.Single(_rt.Log.Messages(LogKind.Warning), w => w.Contains("refused"));
    }

    [Fact]
    public void A_script_error_in_a_receiver_is_one_exception_and_the_next_message_routes()
    {
        LuaManager.luaEnv!.DoString("function Ui.Fail() error('receiver broke') end");
        _rt.Send("OnNativeMessage", """{"type":"Ui","method":"Fail","data":"x"}""");
        _rt.Send("OnNativeMessage", """{"type":"Ui","method":"Show","data":"y"}""");
        Assert.Single(_rt.Exceptions, e => e.Contains("receiver broke"));
        // Ui.Fail raises before recording anything, so only the second message appears here.
        Assert.Equal("Ui.Show(y)", Received());
    }

    [Fact]
    public void A_message_posted_from_another_thread_runs_on_the_main_thread()
    {
        LuaManager.luaEnv!.DoString("function Ui.Where() got[#got+1] = tostring(CS.LuaManager.Instance ~= nil) end");
        OnOtherThread(() => _rt.World.SendMessage("LuaManager", "OnNativeMessage", """{"type":"Ui","method":"Where","data":""}"""));
        // Still empty, because SendMessage only queues the message; the Step below delivers it.
        Assert.Equal("", Received());
        _rt.World.Step(0.016f);
        Assert.Equal("true", Received());
    }
}

public sealed class RoutingBeforeLaunchTests : IDisposable
{
    private readonly RuntimeFixture _rt = new();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData("OnNativeMessage")]
    [InlineData("OnNativeMsgReceived")]
    public void A_message_before_init_is_one_error_entry_and_is_dropped(string entry)
    {
        _rt.Send(entry, """{"type":"Ui","method":"Show","data":"x"}""");
        Assert.Single(_rt.Errors, e => e.StartsWith("LuaManager: message dropped, no successful Init yet: "));
        Assert.Empty(_rt.Exceptions);
        // The drop is logged as an error, and the running Platform forwards that entry, which
        // accounts for the one host call.
        Assert.Single(_rt.Host.CallsWith("TirvoLog"));
    }

    [Fact]
    public void Dll_mode_messages_are_refused_until_the_boot_completes()
    {
        // The hot-update boot is not available, so the launch record says CSzip but nothing started.
        _rt.Launch(_rt.LaunchJson(launchType: "CSzip"));
        _rt.Send("OnNativeMessage", """{"type":"Ui","method":"Show","data":"x"}""");
        _rt.Send("OnNativeMsgReceived", """{"action":"a","data":"d","callback":"f"}""");
        // One refusal per entry point makes 2. The text differs from the no-Init message because
        // the launch was recorded, so another branch answers.
        Assert.Equal(2, _rt.Errors.Count(e => e.StartsWith("DllManager not initialized, yet. origin message: ")));
    }
}
