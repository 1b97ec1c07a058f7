// How a run of the desktop host ends: the scene's objects are destroyed before the script host,
// so Lua-bound components and held callbacks are released before the environment is disposed; a
// signal ends the run the way quit does; scene files with Lua-bound components bind once main has
// run; over-long stdin lines are skipped and the reader goes on.
using System.Diagnostics;
using System.Text;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Each test writes a launch file and a main script through _host, starts the desktop host as a
/// child process and judges it from outside, by its exit code, the calls on its stdout and the text
/// on its stderr. Launch has to come before Script, because it creates the folder Script writes
/// into. Two tests use DesktopProcess.Run, which sends the whole of stdin at once and waits for the
/// end; the signal test starts the process itself, since it must act while frames run. xUnit makes
/// a new instance for each test case, so the cases share no scratch folder.
/// </summary>
[Collection("Serial")]
public sealed class DesktopEndingTests : IDisposable
{
    /// <summary>
    /// Each callback that matters here calls Platform.Invoke, which comes out as an onExecuteScript
    /// line on stdout; that is how a test sees what ran and in which order. OnDetroy is the name
    /// under which the "Destroyed" call is reached, so its spelling must stay.
    /// </summary>
    private const string Entry = """
        LuaEntry = {}
        function LuaEntry:Init(json) CS.Platform.Invoke("Demo", "Init", "") end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) end
        function LuaEntry:OnQuit() CS.Platform.Invoke("Demo", "Quit", "") end
        function LuaEntry:OnDetroy() CS.Platform.Invoke("Demo", "Destroyed", "") end
        Demo = {}
        function Demo.Ping(data) CS.Platform.Invoke("Demo", "Pong", data) end
        """;

    /// <summary>
    /// Both components get the same panel table from qx_require_ex, yet each must have a self of
    /// its own: Awake stores the name there, and if B's Awake overwrote A's, the later OnDisable of
    /// A would report B.
    /// </summary>
    private const string Panels = """
        local panel = {}
        function panel:Awake(obj) self.name = obj.name CS.Platform.Invoke("Panel", "Awake", self.name) end
        function panel:OnEnable() CS.Platform.Invoke("Panel", "OnEnable", self.name) end
        function panel:Start() CS.Platform.Invoke("Panel", "Start", self.name) end
        function panel:OnDisable() CS.Platform.Invoke("Panel", "OnDisable", self.name) end
        function panel:OnDestroy() CS.Platform.Invoke("Panel", "OnDestroy", self.name) end
        function qx_require_ex(name) if name == "ui/panel" then return panel end end
        """;

    /// <summary>
    /// The order of the objects matters: the expected call list has A before B, and the signal test
    /// takes B's Start as the last call of the start-up.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "A", "components": [ { "type": "LuaBaseBehaviour", "fields": { "luaFilePath": "Assets/Lua/ui/panel.lua" } } ] },
          { "name": "B", "components": [ { "type": "LuaBaseBehaviour", "fields": { "luaFilePath": "Assets/Lua/ui/panel.lua" } } ] } ] }
        """;

    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    private string ScenePath()
    {
        var path = Path.Combine(_host.Folder, "scene.json");
        File.WriteAllText(path, Scene);
        return path;
    }

    [Fact]
    public void Lua_bound_components_of_a_scene_file_bind_after_main_and_are_released_before_the_environment_at_quit()
    {
        // Held callbacks too (an event subscription, the AR manager's callback field), never released by the
        // script: they must not keep the environment from being disposed at quit.
        var held = """

            local o = CS.SceneObject('Clickable')
            CS.PointerTrigger.Get(o):add_PointerDown(function(e) end)
            CS.InsightARManager.Instance.updateCallback = function(frame) end

            """;
        // The blank first and last lines inside held are needed, because a raw string does not end
        // in a newline. Without them the last "end" of Panels would run into "local", and the last
        // "end" of held into "LuaEntry", and main would not parse.
        _host.Launch().Script(Panels + held + Entry);
        // The held script sets a field on InsightARManager.Instance while main runs, so this scene
        // file supplies an object with that component.
        var ar = Path.Combine(_host.Folder, "ar.json");
        File.WriteAllText(ar, """{ "objects": [ { "name": "InsightARManager", "components": [ { "type": "InsightARManager" } ] } ] }""");
        var run = _host.Run(["--headless", "--fps", "0", "--frames", "100", "--launch", _host.LaunchPath, "--scene", ar, "--scene", ScenePath()],
            Encoding.UTF8.GetBytes("quit\n"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // An answer of "Panel", "Awake", "A" becomes "Panel.Awake:A". Comparing the whole list
        // pins the order as well as the presence of the calls.
        var calls = run.Answers.Select(a => a[0] + "." + a[1] + ":" + a[2]).ToList();
        // The engine started both before the launch ran main: each runs Awake, OnEnable and Start when it binds.
        Assert.Equal(
            ["Demo.Init:", "Panel.Awake:A", "Panel.OnEnable:A", "Panel.Start:A", "Panel.Awake:B", "Panel.OnEnable:B", "Panel.Start:B",
             "Demo.Quit:", "Panel.OnDisable:A", "Panel.OnDestroy:A", "Panel.OnDisable:B", "Panel.OnDestroy:B", "Demo.Destroyed:"],
            calls);
        // Demo.Destroyed is the last call Lua makes, so the list above would look right even if
        // disposing the environment failed after it; only stderr tells.
        Assert.DoesNotContain("Can't Dispose Lua Env", run.Stderr);
        Assert.Contains("LuaManager: Lua Env Disposed!", run.Stderr);
        // Answers leaves out forwarded log entries, so an error logged on the way would not show
        // in the call list.
        Assert.Empty(run.Logs);
    }

    /// <summary>
    /// The exit codes are 128 plus the signal number: TERM is 15, so 143; INT is 2, so 130; HUP is
    /// 1, so 129; QUIT is 3, so 131.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    [InlineData("QUIT", 131)]
    public async Task A_signal_ends_the_run_as_quit_does(string signal, int exitCode)
    {
        _host.Launch().Script(Panels + "\n" + Entry);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _host.Folder,
        };
        // There is no --frames limit and nothing is written to stdin, so the signal is what has to
        // end this run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tirvo.Desktop.dll"), "--headless", "--launch", _host.LaunchPath, "--scene", ScenePath() })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Declared after process, so it is disposed first, while the Process object can still be
        // asked whether the child has exited.
        using var reaper = new Reaper(process);
        // Reading starts before the stdout loop, so the child cannot block on a full stderr pipe
        // while the test waits for a stdout line.
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        // The run is up once the launch has answered; then the signal comes while frames run.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            if (line.Contains("\"Panel\",\"Start\",\"B\"")) break;
        }
        await Process.Start("kill", ["-" + signal, process.Id.ToString()])!.WaitForExitAsync();
        // Goes on with the same reader, so lines already buffered by the loop are kept, and drains
        // the pipe until the child closes it.
        lines.AddRange((await process.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
        {
            // A child that outlives the minute is killed, and the exception goes on so that the
            // test fails.
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw; }
        }

        var err = await stderr;
        Assert.True(exitCode == process.ExitCode, string.Join('\n', lines) + err);
        // Starts at the Quit call, so the checks below prove that the releases came after it. The
        // tail is empty when Quit was never called, which is asserted before tail[^1] is read.
        var tail = lines.SkipWhile(l => !l.Contains("\"Demo\",\"Quit\"")).ToList();
        Assert.True(tail.Count > 0, string.Join('\n', lines) + err);
        Assert.Contains(tail, l => l.Contains("\"Panel\",\"OnDestroy\",\"B\""));
        Assert.Contains("\"Demo\",\"Destroyed\"", tail[^1]);
        Assert.Contains("LuaManager: OnDestroy", err);
        Assert.Contains("SIG" + signal + " received", err);
    }

    [Fact]
    public void A_line_longer_than_the_bound_is_reported_and_skipped_and_later_lines_still_arrive()
    {
        _host.Launch().Script(Entry);
        var ping = "LuaManager OnNativeMessage {\"type\":\"Demo\",\"method\":\"Ping\",\"data\":\"after\"}\n";
        var input = new MemoryStream();
        input.Write(Encoding.UTF8.GetBytes("LuaManager OnNativeMessage "));
        input.Write(new byte[17 * 1024 * 1024].AsSpan().ToArray().Select(_ => (byte)'x').ToArray());
        // The newline ends the long line. The ping behind it shows that reading resumes at the
        // right byte, and quit ends the run before the frame limit has to.
        input.Write(Encoding.UTF8.GetBytes("\n" + ping + "quit\n"));
        var run = _host.Run(["--headless", "--fps", "0", "--frames", "1000", "--launch", _host.LaunchPath], input.ToArray());

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Answers, a => a[1] == "Pong" && a[2] == "after");
        // The 27 is the length of "LuaManager OnNativeMessage " with its last space, so the count
        // is 17825792 + 27 = 17825819 bytes, without the newline. The bound of 16777216 is 16 MiB,
        // one MiB less than the filler.
        Assert.Contains("skipped stdin line 1: " + (17 * 1024 * 1024 + 27) + " bytes, longer than the 16777216 bytes", run.Stderr);
    }

    /// <summary>Ends the child when a test fails before the child does.</summary>
    private sealed class Reaper(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
