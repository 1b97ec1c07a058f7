// The SDK version record at a second boot in the same process, when an SDK module is already
// loaded: an older record asks the host to restart and stops the boot, a record that is not
// older lets the boot go on; and the record file's exact form.
using Tirvo.Engine.Core;

namespace Tirvo.Tests.HotUpdate;

/// <summary>
/// Boots twice in one process to reach the path where an SDK module is already loaded when the
/// version record is read. Most tests call BootOnce, dispose the manager, overwrite the record that
/// the first boot left, and boot again with a chosen configured version. Disposal resets the
/// manager but does not unload the SDK assembly, which is what makes the second boot differ from
/// the first. The last two tests need a single boot, since they look only at the content of the
/// written record.
/// </summary>
[Collection("Serial")]
public sealed class SdkRecordTests : IDisposable
{
    private readonly DllRuntime _dll = new();
    private readonly AppFolder _app = new();

    public void Dispose()
    {
        _dll.Dispose();
        _app.Dispose();
    }

    private static string NewMainName() => "Main" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The SDK module is compiled as 1.0 whatever is configured; only the version in the
    /// configuration changes, and that is the one compared with the record. Each call uses a new
    /// main module name.
    /// </summary>
    private void BootOnce(string configured)
    {
        var main = NewMainName();
        _app.Module(Modules.Sdk, Modules.SdkModule("1.0")).Module(main, Modules.MainModule(main)).Config(main, [Modules.Sdk, main], sdkVersion: configured);
        _dll.Boot(_app.Launch());
    }

    private string Record(string? version, string? path) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new Tirvo.Runtime.Host.MetaSDKNativeInfo { Version = version, MetaSDKFullPath = path });

    /// <summary>
    /// Versions compare by numeric component, not as text: 1.9 is older than 1.10, and 2.0 is
    /// newer. A missing third component ranks below zero, so 1.2 is older than 1.2.0 and asks for a
    /// restart.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.6", true)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.6", "1.6", false)]
    [InlineData("2.0", "1.10", false)]
    [InlineData("1.9", "1.10", true)]
    public void With_the_sdk_already_loaded_an_older_record_requests_a_restart_and_stops_the_boot(string recorded, string configured, bool restart)
    {
        BootOnce("1.0");
        _dll.Manager.DisposeDllManager();
        File.WriteAllText(_dll.RecordPath, Record(recorded, "/elsewhere/Dlls/QelMetaverseRunTime.dll.bytes"));
        // The first boot has already reported its StartGame call, so a stopped second boot shows
        // as an unchanged count, not as an empty list.
        int entriesBefore = _dll.HostCalls(Modules.StartGameKey("v1")).Count;

        BootOnce(configured);

        var sdkPath = _app.ModulePath(Modules.Sdk);
        if (restart)
        {
            Assert.Equal(["popupExitAlert", "", ""], Assert.Single(_dll.HostCalls("popupExitAlert")));
            Assert.Contains("Warning: Need to restart AppMetaSDKNativeInfo " + configured, _dll.Infos);
            // The record already holds the configured version and the fetched module's path when
            // the restart is requested, even though this boot goes no further.
            Assert.Equal(Record(configured, sdkPath), File.ReadAllText(_dll.RecordPath));
            Assert.Null(SceneObject.Find("HotUpdateEntryGO"));
            Assert.Equal(entriesBefore, _dll.HostCalls(Modules.StartGameKey("v1")).Count);
            Assert.False(_dll.Manager.isDllInitialized);
        }
        else
        {
            Assert.Empty(_dll.HostCalls("popupExitAlert"));
            Assert.Contains("DontNeedRestartAppMetaSDKNativeInfo", _dll.Infos);
            Assert.True(_dll.Manager.isDllInitialized);
        }
        Assert.Contains("LoadDll: " + Modules.Sdk, _dll.Infos);
    }

    /// <summary>
    /// A version needs at least two components, so "abc" and "1" both fail to parse, and a null
    /// version fails as a missing argument. The exception type differs by row, hence the three
    /// accepted prefixes below.
    /// </summary>
    [Theory]
    [InlineData("abc", "1.0")]
    [InlineData("1.0", "1")]
    [InlineData(null, "1.0")]
    public void With_the_sdk_already_loaded_an_unparseable_version_skips_the_sdk_without_a_restart(string? recorded, string configured)
    {
        BootOnce("1.0");
        _dll.Manager.DisposeDllManager();
        File.WriteAllText(_dll.RecordPath, Record(recorded, "/x/Dlls/QelMetaverseRunTime.dll.bytes"));
        int loadLines = _dll.Infos.Count(i => i == "LoadDll: " + Modules.Sdk);

        BootOnce(configured);

        Assert.Empty(_dll.HostCalls("popupExitAlert"));
        Assert.Contains(_dll.Errors, e => e.StartsWith("FormatException") || e.StartsWith("ArgumentException") || e.StartsWith("ArgumentNullException"));
        // An unchanged count means the second boot never reached the SDK load, yet the next
        // assertion requires the boot itself to complete.
        Assert.Equal(loadLines, _dll.Infos.Count(i => i == "LoadDll: " + Modules.Sdk));
        Assert.True(_dll.Manager.isDllInitialized);
    }

    /// <summary>
    /// Broken JSON fails in the parser, while empty or blank content is reported as
    /// InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData("[not a record", "Json")]
    [InlineData("", "InvalidDataException")]
    [InlineData("  \n ", "InvalidDataException")]
    public void An_unreadable_record_is_deleted_with_an_error_entry(string content, string errorKind)
    {
        BootOnce("1.0");
        _dll.Manager.DisposeDllManager();
        File.WriteAllText(_dll.RecordPath, content);

        BootOnce("1.0");

        // The file must still be absent after the boot, so that boot does not write a replacement
        // either.
        Assert.False(File.Exists(_dll.RecordPath));
        Assert.Contains(_dll.Errors, e => e.StartsWith(errorKind));
    }

    [Fact]
    public void The_record_is_compact_json_in_declaration_order_without_a_byte_order_mark()
    {
        BootOnce("1.0");
        var bytes = File.ReadAllBytes(_dll.RecordPath);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\"Version\":\"1.0\",\"MetaSDKFullPath\":\"" + _app.ModulePath(Modules.Sdk) + "\"}", System.Text.Encoding.UTF8.GetString(bytes));
        // No temporary file may remain beside the record once it is written.
        Assert.Empty(Directory.GetFiles(_dll.Persistent, "*.tmp"));
    }

    /// <summary>
    /// Each suffix leads back to the app folder itself: "./Dlls/.././" enters Dlls and leaves it
    /// again. The recorded path must therefore equal the plain module path, with no dot segments
    /// left in it.
    /// </summary>
    [Theory]
    [InlineData("./")]
    [InlineData("Dlls/../")]
    [InlineData("./Dlls/.././")]
    public void The_record_holds_the_canonical_sdk_path_when_the_app_folder_has_dot_segments(string suffix)
    {
        var main = NewMainName();
        _app.Module(Modules.Sdk, Modules.SdkModule("1.0")).Module(main, Modules.MainModule(main)).Config(main, [Modules.Sdk, main]);
        _dll.Boot(_app.Launch(appFolderPath: _app.Root + "/" + suffix));

        var record = Newtonsoft.Json.JsonConvert.DeserializeObject<Tirvo.Runtime.Host.MetaSDKNativeInfo>(File.ReadAllText(_dll.RecordPath))!;
        Assert.Equal(_app.ModulePath(Modules.Sdk), record.MetaSDKFullPath);
    }
}
