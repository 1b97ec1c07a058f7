// DLL-mode host messages: refused before the boot completes, handed byte for byte to the SDK
// module's message entry afterwards, and the end-of-run message that disposes the run.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.HotUpdate;

/// <summary>
/// Boots a DLL-mode runtime inside the test process and sends it host messages at different stages
/// of its life. BootWithSdk prepares the app folder and steps the boot to completion; tests that
/// need an unfinished boot or no SDK module set up their own launch. Results are read from the
/// recording host: SdkCalls holds what the SDK module's entry received, Replies what the runtime
/// answered, and the logs show refusals. The end-of-run message returns the manager to its
/// uninitialized state, after which messages are refused as they are during a boot.
/// </summary>
[Collection("Serial")]
public sealed class MessageTests : IDisposable
{
    private readonly DllRuntime _dll = new();
    private readonly AppFolder _app = new();

    public void Dispose()
    {
        _dll.Dispose();
        _app.Dispose();
    }

    private const string Dispose_ = """{"type":"LuaEntry","method":"LuaDispose","data":"ignored"}""";

    private string BootWithSdk(string renderPipeline = "")
    {
        // A fresh assembly name keeps this main module apart from those that other tests have
        // loaded into the same process.
        string main = "Main" + Guid.NewGuid().ToString("N")[..8];
        _app.Module(Modules.Sdk, Modules.SdkModule("1.0")).Module(main, Modules.MainModule(main)).Config(main, [Modules.Sdk, main], sdkVersion: "1.0");
        _dll.Boot(_app.Launch(renderPipeline: renderPipeline));
        Assert.True(_dll.Manager.isDllInitialized);
        return main;
    }

    private List<string[]> SdkCalls => _dll.HostCalls("Sdk");

    private List<string[]> Replies => _dll.HostCalls("SceneManager");

    /// <summary>
    /// Odd spacing, escapes and unknown keys would change if the message were parsed and written
    /// again. The OnNativeMsgReceived row carries the words LuaEntry and LuaDispose under other
    /// keys, and must be forwarded rather than end the run.
    /// </summary>
    [Theory]
    [InlineData("OnNativeMessage", """{"type":"Ui","method":"Show","data":"x"}""")]
    [InlineData("OnNativeMessage", """{ "type" : "LuaEntry", "method":"Other", "data":"é \u00e9 \"q\"" }""")]
    [InlineData("OnNativeMessage", """{"data":"tab\there","unknown":[1,2,{"a":null}]}""")]
    [InlineData("OnNativeMsgReceived", """{"action":"LuaEntry","data":"LuaDispose","callback":"T.f"}""")]
    [InlineData("OnNativeMessage", """{"type":"Ui","method":"Show","data":{"id":7,"tags":["a"]}}""")]
    [InlineData("OnNativeMessage", """{"type":"Ui","method":"Show","data":42.5}""")]
    [InlineData("OnNativeMessage", """{"type":"Ui","method":"Show","data":[true,null]}""")]
    public void Other_messages_reach_the_sdk_entry_byte_for_byte(string entry, string message)
    {
        BootWithSdk();
        _dll.Send(entry, message);
        var call = Assert.Single(SdkCalls);
        // The SDK module reports key, version, message, so index 2 is the text it received.
        Assert.Equal(message, call[2]);
        Assert.Contains("HandleDllMessage: " + message, _dll.Infos);
        Assert.Empty(Replies);
    }

    [Fact]
    public void The_end_of_run_message_disposes_answers_and_a_second_one_is_refused()
    {
        // A render pipeline is set up so that its removal by the disposal can be observed.
        BootWithSdk(renderPipeline: "URP");
        Assert.NotNull(RenderSettings.renderPipeline);
        var entry = SceneObject.Find("HotUpdateEntryGO")!;

        _dll.Send("OnNativeMessage", Dispose_);

        Assert.Equal(["SceneManager", "LuadisposeEnd", ""], Assert.Single(Replies));
        Assert.True(entry.destroyed);
        Assert.Null(RenderSettings.renderPipeline);
        Assert.False(_dll.Manager.isDllInitialized);
        var infos = _dll.Infos;
        Assert.True(infos.IndexOf("DisposeDllManager") < infos.IndexOf("Send LuadisposeEnd"));
        Assert.Empty(SdkCalls);

        // The first message cleared isDllInitialized, so the second meets the same refusal as a
        // message during a boot, and the reply count stays at one.
        _dll.Send("OnNativeMessage", Dispose_);
        Assert.Single(Replies);
        Assert.Contains("DllManager not initialized, yet. origin message: " + Dispose_, _dll.Errors);
    }

    [Fact]
    public void The_end_of_run_message_during_the_boot_is_refused_and_the_boot_goes_on()
    {
        string main = "Main" + Guid.NewGuid().ToString("N")[..8];
        _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
        // Launch, unlike Boot, does not step until the routine ends, so the next message arrives
        // while the boot is still pending.
        _dll.Launch(_app.Launch());

        _dll.Send("OnNativeMessage", Dispose_);
        _dll.StepUntil(() => _dll.Manager.isDllInitialized, "the boot completed");

        Assert.Contains("DllManager not initialized, yet. origin message: " + Dispose_, _dll.Errors);
        Assert.Empty(Replies);
        Assert.DoesNotContain("DisposeDllManager", _dll.Infos);
        Assert.NotNull(SceneObject.Find("HotUpdateEntryGO"));
    }

    [Fact]
    public void The_message_entry_is_looked_up_once_and_kept_until_disposal()
    {
        BootWithSdk();
        // The boot itself does not look the entry up; the first message fills the field, and the
        // second must find the same MethodInfo there.
        Assert.Null(_dll.Field("_handleDllMessageMethod"));
        _dll.Send("OnNativeMessage", """{"n":1}""");
        var cached = _dll.Field("_handleDllMessageMethod");
        Assert.Equal("ReceiveMsgFromQX", ((System.Reflection.MethodInfo)cached!).Name);
        _dll.Send("OnNativeMessage", """{"n":2}""");
        Assert.Same(cached, _dll.Field("_handleDllMessageMethod"));

        _dll.Send("OnNativeMessage", Dispose_);
        Assert.Null(_dll.Field("_handleDllMessageMethod"));
        // Three messages were sent but only two are counted, because the runtime handles the
        // end-of-run message itself.
        Assert.Equal(2, SdkCalls.Count);
    }

    [Fact]
    public void Without_an_sdk_module_messages_are_dropped_with_an_error_each_time()
    {
        string main = "Main" + Guid.NewGuid().ToString("N")[..8];
        _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
        _dll.Boot(_app.Launch());
        _dll.Send("OnNativeMessage", """{"n":1}""");
        _dll.Send("OnNativeMessage", """{"n":2}""");
        // Two errors for two messages show that a failed lookup does not silence later ones.
        Assert.Equal(2, _dll.Errors.Count(e => e == "Qel.Metaverse.NativeMsgManager not found"));
    }

    [Fact]
    public void Disposal_without_a_boot_only_resets_and_logs()
    {
        _dll.Manager.DisposeDllManager();
        Assert.Contains("DisposeDllManager", _dll.Infos);
        Assert.Empty(_dll.Errors);
        Assert.Empty(_dll.Rt.Exceptions);
    }
}
