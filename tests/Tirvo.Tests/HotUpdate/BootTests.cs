// The hot-update boot in this process: log order, the initialised flag, the entry call, fetch
// failures, StartGame failures, a second boot, render pipeline selection and the guards on
// downloaded configuration and code. Every test uses module names of its own, since modules stay
// loaded for the whole process.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.HotUpdate;

/// <summary>
/// Each test writes an app folder through _app, starts it through _dll, and then checks the log
/// lines, the recorded StartGame calls, the loaded modules and the scene. Tests that must look at
/// or change something in the middle of a boot call Launch and step frames themselves; the others
/// call Boot. xUnit makes a new instance for each test, so _dll and _app are fresh, while loaded
/// modules and static engine settings are shared by the process, which is why the class belongs to
/// the Serial collection.
/// </summary>
[Collection("Serial")]
public sealed class BootTests : IDisposable
{
    private readonly DllRuntime _dll = new();
    private readonly AppFolder _app = new();

    /// <summary>
    /// The runtime ends before the folder it boots from is deleted.
    /// </summary>
    public void Dispose()
    {
        _dll.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// Appends eight hex digits of a new GUID, as in Main3f2a9c01, so a module loaded by an earlier
    /// test cannot answer for this one.
    /// </summary>
    private static string Unique(string stem) => stem + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The tag is the one the main module was built with, so the calls tell which build of
    /// StartGame ran. Element 1 of a call is the launch string it received.
    /// </summary>
    private List<string[]> StartGameCalls(string tag = "v1") => _dll.HostCalls(Modules.StartGameKey(tag));

    /// <summary>
    /// The library stands in both lists, so there are three fetches: the hot-update list first
    /// (lib, main), then the metadata list (lib again). Only after the last fetch is metadata
    /// loaded, and then the modules in the order of the hot-update list.
    /// </summary>
    [Fact]
    public void A_boot_logs_its_steps_in_order_and_hands_the_exact_launch_string_to_start_game()
    {
        string main = Unique("Main"), lib = Unique("Lib");
        _app.Module(main, Modules.MainModule(main)).Module(lib, Modules.Library(lib)).Config(main, [lib, main], meta: [lib]);
        var launch = _app.Launch();

        _dll.Launch(launch);
        Assert.False(_dll.Manager.isDllInitialized);
        _dll.StepUntil(() => _dll.Manager.isDllInitialized, "the boot completed");

        var call = Assert.Single(StartGameCalls());
        Assert.Equal(launch, call[1]);
        string Url(string n) => "file://" + _app.ModulePath(n);
        string Size(string n) => $"dll:{n}  size:{new FileInfo(_app.ModulePath(n)).Length}";
        // "LuaManager: Init End" comes after the first "start reading asset" line because the boot
        // runs up to its first wait inside the launch call, and the rest follows in later frames.
        var expected = new[]
        {
            "LuaManager: Init Begin",
            $"InitDllManager appFolderPath: {_app.Root}, renderPipline: , launchType: CSzip",
            "开始加载0",
            "start reading asset:" + Url(lib),
            "LuaManager: Init End",
            Size(lib),
            "start reading asset:" + Url(main),
            Size(main),
            "start reading asset:" + Url(lib),
            Size(lib),
            $"LoadMetadataForAOTAssembly:{lib}. mode:SuperSet ret:OK",
            "LoadDll: " + lib,
            "LoadDll: " + main,
        };
        // Start-up lines that do not belong to the boot's own steps are dropped, so the comparison
        // can demand the exact list and order.
        var infos = _dll.Infos.Where(i => !i.StartsWith("LuaManager: Awake") && !i.StartsWith("ovo@") && i != "LuaManager: Start").ToList();
        Assert.Equal(expected, infos);
        Assert.Single(_dll.Rt.Log.Messages(LogKind.Warning), w => w.Contains(lib));
        Assert.NotNull(SceneObject.Find("HotUpdateEntryGO")!.GetComponent<ScriptComponent>());
    }

    /// <summary>
    /// A failed fetch does not end the boot by itself: it is logged, and the modules are then
    /// loaded in list order until the one without bytes throws KeyNotFoundException. A and B are
    /// therefore already loaded, and stay so, although the boot never reaches the entry object.
    /// </summary>
    [Fact]
    public void A_missing_third_file_loads_the_first_two_and_stops_before_the_entry()
    {
        string a = Unique("A"), b = Unique("B"), main = Unique("Main");
        _app.Module(a, Modules.Library(a)).Module(b, Modules.Library(b)).Config(main, [a, b, main]);

        _dll.Boot(_app.Launch());

        var infos = _dll.Infos;
        Assert.Contains("LoadDll: " + a, infos);
        Assert.Contains("LoadDll: " + b, infos);
        Assert.Contains(infos, i => i.StartsWith("Cannot read file: " + _app.ModulePath(main)));
        Assert.Contains(_dll.Rt.Exceptions, e => e.StartsWith("KeyNotFoundException") && e.Contains(main));
        Assert.Null(SceneObject.Find("HotUpdateEntryGO"));
        Assert.False(_dll.Manager.isDllInitialized);
        Assert.NotNull(Tirvo.Engine.Interop.ModuleRuntime.FindLoaded(b));
    }

    /// <summary>
    /// The fetch order is lib, main, lib. Stepping stops at the first size line of lib, which
    /// leaves time to swap the file on disk before it is read again. The bytes kept at the end must
    /// equal the swapped ones, which shows that the later fetch replaces the earlier under the same
    /// name.
    /// </summary>
    [Fact]
    public void A_name_in_both_lists_is_fetched_twice_and_keeps_the_second_fetch()
    {
        string lib = Unique("Lib"), main = Unique("Main");
        _app.Module(lib, Modules.Library(lib)).Module(main, Modules.MainModule(main)).Config(main, [lib, main], meta: [lib]);
        _dll.Launch(_app.Launch());
        _dll.StepUntil(() => _dll.Infos.Any(i => i.StartsWith($"dll:{lib}  size:")), "the first fetch of " + lib);

        // The second fetch of the name starts only after the main module's fetch has ended.
        var second = ModuleCompiler.Compile(lib, "public static class Helper { public static string Other() => \"a longer body\"; }");
        File.WriteAllBytes(_app.ModulePath(lib), second);
        _dll.StepUntil(() => _dll.Manager.isDllInitialized, "the boot completed");

        Assert.Equal(2, _dll.Infos.Count(i => i == "start reading asset:file://" + _app.ModulePath(lib)));
        Assert.Equal(second, _dll.Manager.ReadBytesFromMemory(lib));
    }

    /// <summary>
    /// The entry object and its GameEntry component exist before StartGame is called, and the flag
    /// is set only after it returns. An exception from StartGame therefore leaves the first two in
    /// place and the flag false.
    /// </summary>
    [Fact]
    public void Start_game_that_throws_leaves_the_entry_object_and_the_flag_false()
    {
        string main = Unique("Throws");
        _app.Module(main, Modules.ThrowingMain(main)).Config(main, [main]);

        _dll.Boot(_app.Launch());

        Assert.Contains(_dll.Errors, e => e.StartsWith("InvalidOperationException: StartGame refuses"));
        var entry = SceneObject.Find("HotUpdateEntryGO");
        Assert.Equal("GameEntry", entry!.GetComponent<ScriptComponent>()!.GetType().Name);
        Assert.False(_dll.Manager.isDllInitialized);
    }

    /// <summary>
    /// The second boot finds new bytes on disk under the same name, but a module of that name is
    /// already loaded and is used again. Both calls are thus recorded under v1 and none under v2,
    /// and the boot still completes.
    /// </summary>
    [Fact]
    public void A_second_boot_after_disposal_reuses_the_first_main_module()
    {
        string main = Unique("Main");
        _app.Module(main, Modules.MainModule(main, "v1")).Config(main, [main]);
        _dll.Boot(_app.Launch());
        _dll.Manager.DisposeDllManager();

        _app.Module(main, Modules.MainModule(main, "v2"));
        _dll.Boot(_app.Launch());

        Assert.Equal(2, StartGameCalls("v1").Count);
        Assert.Empty(StartGameCalls("v2"));
        Assert.True(_dll.Manager.isDllInitialized);
    }

    /// <summary>
    /// The main name is set but the hot-update list is empty, so no module is fetched under it. The
    /// boot gets as far as the entry step and fails there with its own message, not with a failed
    /// read.
    /// </summary>
    [Fact]
    public void Empty_lists_fetch_nothing_and_fail_the_entry_for_want_of_a_main_module()
    {
        _app.Config("Nothing", []);
        _dll.Boot(_app.Launch());
        Assert.DoesNotContain(_dll.Infos, i => i.StartsWith("start reading asset:"));
        Assert.Contains(_dll.Errors, e => e.StartsWith("InvalidOperationException") && e.Contains("no main module"));
        Assert.False(_dll.Manager.isDllInitialized);
    }

    [Theory]
    [InlineData("no folder")]
    [InlineData("no config file")]
    [InlineData("not json")]
    [InlineData("json null")]
    public void A_launch_without_a_usable_configuration_fails_before_the_boot(string fault)
    {
        // "no config file" needs no case below: the folder exists and simply has no configuration
        // written to it.
        string? folder = _app.Root;
        switch (fault)
        {
            case "no folder": folder = ""; break;
            case "not json": _app.ConfigText("{ this is not json"); break;
            case "json null": _app.ConfigText("null"); break;
        }
        _dll.Launch(_app.Launch(appFolderPath: folder));
        // One frame is stepped so that a boot started by mistake would have had the chance to log
        // something.
        _dll.Rt.World.Step(0.016f);
        Assert.Single(_dll.Rt.Exceptions);
        Assert.Null(_dll.BootRoutine);
        Assert.DoesNotContain("LuaManager: Init End", _dll.Infos);
    }

    /// <summary>
    /// The comparison is case-sensitive, and a null pipeline reaches the launch as a JSON null.
    /// Launch alone is enough here, since the pipeline is chosen before any module is fetched.
    /// </summary>
    [Theory]
    [InlineData("URP", true)]
    [InlineData("urp", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_launch_selects_the_universal_pipeline_only_for_exact_urp(string? pipeline, bool universal)
    {
        _app.Config("Nothing", []);
        _dll.Launch(_app.Launch(renderPipeline: pipeline));
        Assert.Equal(universal, RenderSettings.renderPipeline != null);
        Assert.Equal(universal, _dll.Infos.Contains("SwitchRenderPipline: URP"));
        if (universal) Assert.Contains("urp asset UniversalRenderPipeline (RenderPipelineAsset)", _dll.Infos);
    }

    [Fact]
    public void Urp_without_the_settings_resource_logs_an_empty_asset_and_keeps_the_builtin_pipeline()
    {
        // The resource root is pointed at an empty folder, so the lookup of the pipeline settings
        // finds nothing.
        PackagedResources.Root = Directory.CreateTempSubdirectory("tirvo-noresources-").FullName;
        _app.Config("Nothing", []);
        _dll.Launch(_app.Launch(renderPipeline: "URP"));
        // This matches the whole message, so nothing may follow the space where the asset's name
        // would stand.
        Assert.Contains("urp asset ", _dll.Infos);
        Assert.Null(RenderSettings.renderPipeline);
    }

    [Fact]
    public void An_app_folder_whose_path_holds_url_marks_still_boots_its_modules()
    {
        // Every character of the module's file URL is escaped, so '#', '?', '%' and spaces in the folder stay part of the path.
        var parent = Directory.CreateTempSubdirectory("tirvo-marks-").FullName;
        try
        {
            // The launch names a link to the app folder, and the files are written through the
            // real path. Left unescaped in a URL, %41 would be read as "A" and everything from '#'
            // on would be cut off as a fragment, so the modules would be looked for in another
            // folder.
            var folder = Path.Combine(parent, "app #1 ?x=%41 é");
            Directory.CreateSymbolicLink(folder, _app.Root);
            string main = "Main" + Guid.NewGuid().ToString("N")[..8];
            _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
            _dll.Boot(_app.Launch(appFolderPath: folder));
            Assert.True(_dll.Manager.isDllInitialized);
        }
        finally { Directory.Delete(parent, true); }
    }

    /// <summary>
    /// The name is both the main module and the only list entry. It is refused before any read
    /// begins, so no "start reading asset" line appears, and the boot then fails with the same
    /// KeyNotFoundException as after a file that could not be read.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/Main")]
    [InlineData("sub\\Main")]
    [InlineData("/abs/Main")]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("%2e%2e%2fescape")]
    [InlineData("Main#")]
    [InlineData("Main?x=1")]
    [InlineData("Ma\u0001in")]
    public void A_module_name_that_is_not_a_simple_name_is_refused_like_a_failed_fetch(string name)
    {
        _app.Config(name, [name]);
        _dll.Boot(_app.Launch());
        Assert.Contains(_dll.Errors, e => e.StartsWith("LuaManager: refused module name '" + name + "'"));
        Assert.DoesNotContain(_dll.Infos, i => i.StartsWith("start reading asset:"));
        Assert.Contains(_dll.Rt.Exceptions, e => e.StartsWith("KeyNotFoundException"));
        Assert.False(_dll.Manager.isDllInitialized);
    }

    [Theory]
    [InlineData("signed", true)]
    [InlineData("missing signature", false)]
    [InlineData("signature of other bytes", false)]
    [InlineData("signature by another key", false)]
    public void A_launch_with_a_key_loads_only_modules_whose_detached_signature_verifies(string signature, bool boots)
    {
        using var keys = new SigningKeys();
        using var other = new SigningKeys();
        string main = Unique("Signed");
        var bytes = Modules.MainModule(main);
        // Two cases pass no signer and so write no .sig here. For "signature of other bytes" the
        // next step adds one made with the right key over different content, so only the match
        // between signature and bytes is wrong.
        _app.Module(main, bytes, signature switch { "signed" => keys, "signature by another key" => other, _ => null }).Config(main, [main]);
        if (signature == "signature of other bytes")
            File.WriteAllBytes(_app.ModulePath(main) + ".sig", keys.Sign(Modules.Garbage).AsSpan(0, 128).ToArray());

        _dll.Boot(_app.Launch(key: keys.PublicKey));

        Assert.Equal(boots, _dll.Manager.isDllInitialized);
        // The size line appears only for bytes that were accepted, so its absence shows that a
        // refused module is dropped at the fetch, before anything tries to load it.
        Assert.Equal(boots, _dll.Infos.Any(i => i.StartsWith($"dll:{main}  size:")));
        Assert.Equal(!boots, _dll.Errors.Any(e => e.StartsWith("LuaManager: module " + main + " is not loaded")));
        Assert.Empty(_dll.Rt.Log.Messages(LogKind.Warning));
        Assert.Equal(boots, Tirvo.Engine.Interop.ModuleRuntime.FindLoaded(main) != null);
    }

    /// <summary>
    /// SignModuleFile reads the module from disk and returns the path of the signature it wrote, so
    /// the module has to be written first and not changed afterwards. The launch carries the
    /// signer's own LaunchKey.
    /// </summary>
    [Fact]
    public void Script_signer_writes_detached_module_signatures_that_a_signed_launch_accepts()
    {
        var pem = Path.Combine(_app.Root, "key.pem");
        using var signer = ScriptSigner.CreateKeyFile(pem);
        string main = Unique("Tool");
        _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
        Assert.Equal(_app.ModulePath(main) + ".sig", signer.SignModuleFile(_app.ModulePath(main)));

        _dll.Boot(_app.Launch(key: signer.LaunchKey));

        Assert.True(_dll.Manager.isDllInitialized);
    }

    [Fact]
    public void A_second_init_during_a_boot_stops_the_first_boot()
    {
        string first = Unique("First"), second = Unique("Second");
        using var other = new AppFolder();
        _app.Module(first, Modules.MainModule(first, "first")).Config(first, [first]);
        other.Module(second, Modules.MainModule(second, "second")).Config(second, [second]);

        // The first boot is only launched, with no frame stepped, so it is still waiting on its
        // fetch when the second one begins.
        _dll.Launch(_app.Launch());
        _dll.Boot(other.Launch());
        // These extra frames give the first boot time to show itself if it had not been stopped;
        // without them the empty call list would prove little.
        for (int i = 0; i < 5; i++) _dll.Rt.World.Step(0.016f);

        Assert.Contains("InitDllManager: a new boot stops the boot that was still running", _dll.Rt.Log.Messages(LogKind.Warning));
        Assert.Empty(_dll.HostCalls(Modules.StartGameKey("first")));
        Assert.Single(_dll.HostCalls(Modules.StartGameKey("second")));
        Assert.Null(Tirvo.Engine.Interop.ModuleRuntime.FindLoaded(first));
    }

    /// <summary>
    /// Here the manager is not disposed between the boots, so the first entry object is still in
    /// the scene. The new launch clears the flag at once, and when it completes exactly one entry
    /// object may remain.
    /// </summary>
    [Fact]
    public void A_new_boot_destroys_the_entry_object_of_an_earlier_boot_with_a_warning()
    {
        string main = Unique("Main");
        _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
        _dll.Boot(_app.Launch());
        var earlier = SceneObject.Find("HotUpdateEntryGO")!;

        _dll.Launch(_app.Launch());
        Assert.False(_dll.Manager.isDllInitialized);
        _dll.StepUntil(() => _dll.Manager.isDllInitialized, "the new boot completed");

        Assert.True(earlier.destroyed);
        Assert.Contains("InitDllManager: destroying HotUpdateEntryGO left by an earlier boot", _dll.Rt.Log.Messages(LogKind.Warning));
        Assert.Single(_dll.Rt.World.Objects, o => o.name == "HotUpdateEntryGO");
    }

    /// <summary>
    /// Two failures are told apart: InvalidOperationException when no fetched bytes are held,
    /// before a boot or after disposal, and KeyNotFoundException when bytes are held but not under
    /// the given name.
    /// </summary>
    [Fact]
    public void Read_bytes_from_memory_refuses_names_that_were_not_fetched_and_reads_after_disposal()
    {
        Assert.Throws<InvalidOperationException>(() => _dll.Manager.ReadBytesFromMemory("Anything"));
        string main = Unique("Main");
        _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
        _dll.Boot(_app.Launch());
        Assert.Throws<KeyNotFoundException>(() => _dll.Manager.ReadBytesFromMemory("Other"));
        _dll.Manager.DisposeDllManager();
        Assert.Throws<InvalidOperationException>(() => _dll.Manager.ReadBytesFromMemory(main));
    }

    [Fact]
    public void Lua_mode_scripts_of_an_earlier_launch_keep_receiving_frames_during_a_dll_run()
    {
        _dll.Rt.Script("main", """
            frames = 0
            LuaEntry = {}
            function LuaEntry:Init(s) end
            function LuaEntry:Update(dt) frames = frames + 1 end
            function LuaEntry:LateUpdate() end
            """);
        // This first launch runs the Lua script above, whose Update counts frames in a global. The
        // module boot that follows must not take its place.
        _dll.Launch(_dll.Rt.LaunchJson());
        string main = Unique("Main");
        _app.Module(main, Modules.MainModule(main)).Config(main, [main]);
        _dll.Boot(_app.Launch());
        // The count is read after the boot, so the number of frames the boot took does not matter;
        // a single step must then add exactly one, neither skipping the script nor updating it
        // twice.
        var before = (long)_dll.Rt.Eval("frames")!;
        _dll.Rt.World.Step(0.016f);
        Assert.True(_dll.Manager.isDllInitialized);
        Assert.Equal(before + 1, (long)_dll.Rt.Eval("frames")!);
    }
}
