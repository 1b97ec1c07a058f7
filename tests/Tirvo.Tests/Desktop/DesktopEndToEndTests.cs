// The desktop host as a process: ready, launch, host calls from stdin, answers on stdout, the end
// of the run. Each run ends by --frames or by "quit", never by waiting.
using System.Text;
using System.Text.Json.Nodes;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Starts the real host through DesktopProcess, which supplies the launch file, the script and
/// stdin and returns the exit code and both output streams. Most tests use the same Lua entry
/// script, which answers to the host under the name "Demo" when it is started, paused, pinged or
/// quit, so the order of events can be read from the answers. Stdout carries only JSON calls, so
/// anything meant for people is looked for on stderr.
/// </summary>
[Collection("Serial")]
public sealed class DesktopEndToEndTests : IDisposable
{
    /// <summary>
    /// Init passes on the JSON it was given, and Ping returns its data as Pong. Update does
    /// nothing, so a test can append its own version: in Lua the later definition replaces the
    /// earlier one.
    /// </summary>
    private const string Entry = """
        LuaEntry = {}
        function LuaEntry:Init(json) CS.Platform.Invoke("Demo", "Init", json) end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) CS.Platform.Invoke("Demo", "Paused", tostring(paused)) end
        function LuaEntry:OnQuit() CS.Platform.Invoke("Demo", "Quit", "") end
        function LuaEntry:OnDetroy() end
        Demo = {}
        function Demo.Ping(data) CS.Platform.Invoke("Demo", "Pong", data) end
        """;

    private const string Quit = "quit\n";

    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A host call is one line: object, method, then the rest as the argument. ToJsonString writes
    /// no line breaks by default, so the data cannot split the call in two.
    /// </summary>
    private static string Ping(string data) =>
        "LuaManager OnNativeMessage " + new JsonObject { ["type"] = "Demo", ["method"] = "Ping", ["data"] = data }.ToJsonString() + "\n";

    [Fact]
    public void Ready_comes_first_then_the_launch_and_the_answer_to_a_host_message()
    {
        // The 1000 frames are only an upper limit; the quit line is meant to end the run well
        // before.
        var run = _host.Launch().Script(Entry).RunHeadless(1000, Ping("x") + Quit);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("""{"call":"onReady"}""", run.Lines[0]);
        Assert.Contains("""{"call":"onExecuteScript","args":["Demo","Pong","x"]}""", run.Lines);
        var init = run.Answers.First();
        Assert.Equal("Init", init[1]);
        // The script is told the folder of the launch file, not the path of the file itself.
        Assert.Equal(Path.GetDirectoryName(_host.LaunchPath), (string?)JsonNode.Parse(init[2])!["path"]);
        Assert.Empty(run.Logs);
    }

    [Fact]
    public void Host_calls_and_application_events_arrive_in_the_order_written_and_quit_ends_the_run()
    {
        // The ping after quit must bring no answer, which shows that input behind the quit line is
        // not carried out.
        var stdin = Ping("a") + "pause\n" + "resume\n" + Ping("b") + Quit + Ping("after quit");
        var run = _host.Launch().Script(Entry).RunHeadless(1000, stdin);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Skips the Init answer, so the list starts with the first reaction to stdin.
        var answers = run.Answers.Skip(1).Select(a => a[1] + ":" + a[2]);
        Assert.Equal(["Pong:a", "Paused:true", "Paused:false", "Pong:b", "Quit:"], answers);
    }

    [Fact]
    public void Script_output_and_the_engine_log_stay_off_stdout()
    {
        var run = _host.Launch().Script("print('stray line from a script')\n" + Entry).RunHeadless(3);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Parses each stdout line, so a single stray line of text there would fail the test.
        Assert.All(run.Lines, l => Assert.NotNull(JsonNode.Parse(l)!["call"]));
        Assert.Contains("stray line from a script", run.Stderr);
        Assert.Contains("[Info] LuaManager: Awake\n", run.Stderr);
    }

    [Theory]
    [InlineData(false, "Cant Load Lua File main")]
    [InlineData(true, "json")]
    public void A_launch_the_runtime_cannot_start_is_reported_to_the_host_and_the_run_ends_normally(bool invalidJson, string reported)
    {
        // The first case is valid JSON for a folder without a main script, the second is not JSON
        // at all. They fail at different stages but must end alike.
        _host.Launch(invalidJson ? "not json {" : """{"path":"."}""");
        var run = _host.RunHeadless(3);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("""{"call":"onReady"}""", run.Lines[0]);
        Assert.Contains(run.Logs, l => ((string?)l["logstr"])!.Contains(reported, StringComparison.OrdinalIgnoreCase));
        // No script was started, so not even the Quit answer may appear.
        Assert.Empty(run.Answers);
    }

    [Fact]
    public void A_script_error_in_update_is_reported_every_frame_and_the_run_goes_on()
    {
        const int frames = 6;
        // Replaces the empty Update with one that fails each time it is called.
        var run = _host.Launch().Script(Entry + "\nfunction LuaEntry:Update(dt) error('boom') end").RunHeadless(frames);

        Assert.True(run.ExitCode == 0, run.ToString());
        var booms = run.Logs.Where(l => (string?)l["type"] == "Exception" && ((string?)l["logstr"])!.Contains("boom")).ToList();
        // The launch arrives in the second frame, after the ready signal of the first.
        Assert.Equal(frames - 1, booms.Count);
        // The failing Update does not keep the script from being told about the end of the run.
        Assert.Equal(["Demo", "Quit", ""], run.Answers.Last());
    }

    [Fact]
    public void Garbage_on_stdin_is_reported_and_skipped_and_later_calls_still_arrive()
    {
        // Mixes lines without the three parts of a call, calls to unknown objects and methods,
        // broken and deeply nested JSON and a very long line. The valid ping comes last, so it is
        // answered only if the reader survives all of them.
        var garbage = new StringBuilder()
            .Append("garbage\n")
            .Append("LuaManager\n")
            .Append("LuaManager  OnNativeMessage x\n")
            .Append("LuaManager OnNativeMessage {not json\n")
            .Append("LuaManager OnNativeMessage\n")
            .Append("LuaManager NoSuchMethod x\n")
            .Append("Nobody Init x\n")
            .Append("LuaManager OnNativeMessage {\"type\":\"string\",\"method\":\"rep\",\"data\":\"x\"}\n")
            .Append("LuaManager OnNativeMessage ").Append('{', 5000).Append('\n')
            .Append(new string('z', 200_000)).Append('\n')
            .ToString();
        // Joined as bytes because the middle part is not valid UTF-8 and could not be passed
        // through a string.
        var bytes = Encoding.UTF8.GetBytes(garbage).Concat(new byte[] { 0xff, 0xfe, 0x00, 0x0a, 0xc3, 0x0a }).Concat(Encoding.UTF8.GetBytes(Ping("still here") + Quit)).ToArray();

        var run = _host.Launch().Script(Entry).Run(["--headless", "--fps", "0", "--frames", "1000", "--launch", _host.LaunchPath], bytes);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(["Demo", "Pong", "still here"], run.Answers);
        Assert.Equal(["Demo", "Quit", ""], run.Answers.Last());
        // Lines are counted from 1 in the report. The first three lack a well-formed object,
        // method and argument, so they are skipped before any call is attempted.
        Assert.Contains("skipped stdin line 1: ", run.Stderr);
        Assert.Contains("skipped stdin line 2: ", run.Stderr);
        Assert.Contains("skipped stdin line 3: ", run.Stderr);
    }

    [Fact]
    public void The_bundled_sample_runs_spins_its_cube_without_errors_and_answers_a_ping()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        var launch = Path.Combine(root, "samples", "hello", "launch.json");

        var run = _host.Run(["--headless", "--fps", "0", "--frames", "1000", "--launch", launch], Encoding.UTF8.GetBytes(Ping("hello") + "pause\nresume\n" + Quit));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Logs);
        // This is the whole list of answers: the sample notes pause and resume on stderr only and
        // sends nothing to the host for them.
        Assert.Equal([["Demo", "Pong", "hello"]], run.Answers);
        Assert.DoesNotContain("nothing to spin", run.Stderr);
        Assert.Contains("hello: paused", run.Stderr);
    }

    /// <summary>
    /// A launch file that does not exist counts as a bad command line and ends with the same code
    /// as an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless --frames 2")]
    [InlineData("--headless --frames 2 --launch missing/launch.json")]
    [InlineData("--frames 1 --screenshot s.png --headless --launch launch/launch.json")]
    public void A_bad_command_line_exits_with_2_and_usage_on_stderr_and_nothing_on_stdout(string args)
    {
        _host.Launch();
        var run = _host.Run(args.Split(' '), []);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Stdout stays empty, without even the ready call, so a host reading it never takes a
        // refused start for a running one.
        Assert.Equal("", run.Stdout);
        Assert.Contains("usage:", run.Stderr);
    }
}
