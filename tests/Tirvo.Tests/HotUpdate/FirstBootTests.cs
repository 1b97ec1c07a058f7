// The SDK version record at the first boot of a process, when no SDK module is loaded yet: each
// case runs the desktop host as a child process with its own persistent data folder, and the main
// module reports which SDK version the process ended up with.
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Newtonsoft.Json;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.HotUpdate;

/// <summary>
/// Runs the desktop host as a child process for each case, so an SDK module loaded by one case
/// cannot still be present in the next. A test fills _app with the launched modules at SDK 1.5 and
/// _other with an SDK module at 2.0, writes a version record into the persistent folder, and only
/// then calls Run. Run hands the launch JSON to the child, tells it to quit once the main module
/// has reported, and returns the script calls parsed from its output along with its error text. The
/// tests read the loaded SDK version from that report, and the record cases also compare the file
/// left on disk.
/// </summary>
[Collection("Serial")]
public sealed class FirstBootTests : IDisposable
{
    private readonly AppFolder _app = new();
    private readonly AppFolder _other = new();
    /// <summary>
    /// The child gets this folder through TIRVO_PERSISTENT_DATA. xUnit builds a new instance of the
    /// class for each case, so each one starts without a record.
    /// </summary>
    private readonly string _persistent = Directory.CreateTempSubdirectory("tirvo-persistent-").FullName;

    public void Dispose()
    {
        _app.Dispose();
        _other.Dispose();
        // A file that is still held leaves the folder behind instead of failing the test.
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    private string RecordPath => Path.Combine(_persistent, "MetaSDKNativeInfo.json");

    /// <summary>
    /// Serializes the runtime's own record type, so a comparison with the file covers property
    /// order and formatting as well as the values.
    /// </summary>
    private static string Record(string? version, string? path) =>
        JsonConvert.SerializeObject(new MetaSDKNativeInfo { Version = version, MetaSDKFullPath = path });

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // case, SDK version the process loads, record afterwards ("this" = this folder's SDK at 1.5, "same" = unchanged), error text expected ("" = none)
        { "absent", "1.5", "this", "" },
        { "newer with file", "2.0", "same", "" },
        { "newer without file", "1.5", "this", "" },
        { "older", "1.5", "this", "" },
        { "json null", "1.5", "same", "no SDK version record" },
        { "unparseable", "1.5", "same", "Version string" },
        { "newer outside a Dlls folder", "1.5", "same", "which is not a QelMetaverseRunTime.dll.bytes file in a Dlls folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_boot_loads_the_sdk_the_record_allows_and_else_the_fetched_one(string @case, string loaded, string recordAfter, string error)
    {
        const string main = "Main";
        _app.Module(Modules.Sdk, Modules.SdkModule("1.5")).Module(main, Modules.MainModule(main)).Config(main, [Modules.Sdk, main], sdkVersion: "1.5");
        _other.Module(Modules.Sdk, Modules.SdkModule("2.0"));
        // A copy of the same 2.0 module outside a Dlls folder: its version and content would be
        // accepted, which leaves the location as the only ground for refusal.
        var elsewhere = Path.Combine(_other.Root, "Other", Modules.Sdk + ".dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.Copy(_other.ModulePath(Modules.Sdk), elsewhere);
        // The "older" and "unparseable" rows point at an existing 2.0 file, so a result of 1.5
        // shows that the recorded version text decides, not the file it names. A null value means
        // that no record is written.
        string? before = @case switch
        {
            "absent" => null,
            "newer with file" => Record("2.0", _other.ModulePath(Modules.Sdk)),
            "newer without file" => Record("2.0", Path.Combine(_other.Root, "Gone", "Dlls", Modules.Sdk + ".dll.bytes")),
            "older" => Record("1.4", _other.ModulePath(Modules.Sdk)),
            "json null" => "null",
            "unparseable" => Record("two", _other.ModulePath(Modules.Sdk)),
            "newer outside a Dlls folder" => Record("2.0", elsewhere),
            _ => throw new ArgumentOutOfRangeException(nameof(@case)),
        };
        if (before != null) File.WriteAllText(RecordPath, before);

        var run = Run(_app.Launch());

        var entry = Assert.Single(run.Calls, c => c[0] == Modules.StartGameKey("v1"));
        Assert.Equal(loaded, entry[2]);
        var expectedRecord = recordAfter == "this" ? Record("1.5", _app.ModulePath(Modules.Sdk)) : before;
        Assert.Equal(expectedRecord, File.ReadAllText(RecordPath));
        var errors = run.Calls.Where(c => c[0] == "TirvoLog").Select(c => (string)JsonNode.Parse(c[1])!["logstr"]!).ToList();
        if (error == "") Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error));
    }

    [Fact]
    public void A_signed_first_boot_refuses_a_recorded_sdk_without_a_valid_signature()
    {
        using var keys = new SigningKeys();
        const string main = "Main";
        _app.Module(Modules.Sdk, Modules.SdkModule("1.5"), keys).Module(main, Modules.MainModule(main), keys).Config(main, [Modules.Sdk, main], sdkVersion: "1.5");
        // Only the modules in _app are signed. The record names a newer SDK that exists, which the
        // unsigned "newer with file" case loads, so falling back to 1.5 here comes from the
        // signature check.
        _other.Module(Modules.Sdk, Modules.SdkModule("2.0"));
        File.WriteAllText(RecordPath, Record("2.0", _other.ModulePath(Modules.Sdk)));

        var run = Run(_app.Launch(key: keys.PublicKey));

        Assert.Equal("1.5", Assert.Single(run.Calls, c => c[0] == Modules.StartGameKey("v1"))[2]);
        Assert.Contains("has no signature; the fetched SDK module is used", run.Stderr);
    }

    private Result Run(string launchJson)
    {
        var launch = Path.Combine(_app.Root, "launch.json");
        File.WriteAllText(launch, launchJson);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _app.Root,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.Environment["TIRVO_PERSISTENT_DATA"] = _persistent;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tirvo.Desktop.dll"));
        // The run ends by quit once the game has started, however long the fetches on other threads take.
        foreach (var a in new[] { "--headless", "--fps", "100", "--frames", "100000", "--launch", launch }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both output pipes are drained while the child runs; a full pipe would block the child
        // and turn the wait below into a timeout.
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
                if (line.Contains(Modules.StartGameKey("v1")))
                {
                    process.StandardInput.WriteLine("quit");
                    process.StandardInput.Close();
                }
            }
        });
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Tirvo.Desktop did not end");
        }
        // The process can exit before the reader has taken its last lines, so the list is complete
        // only after this wait.
        read.Wait();
        // Each output line must be JSON, or parsing throws. Null arguments become "<null>" so that
        // the arrays hold plain strings.
        var calls = lines
            .Select(l => JsonNode.Parse(l)!)
            .Where(n => (string?)n["call"] == "onExecuteScript")
            .Select(n => n["args"]!.AsArray().Select(a => (string?)a ?? "<null>").ToArray())
            .ToList();
        return new Result(calls, stderr.Result);
    }

    private sealed record Result(List<string[]> Calls, string Stderr);
}
