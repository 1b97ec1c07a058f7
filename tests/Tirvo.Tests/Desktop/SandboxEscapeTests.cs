// Escape attempts as downloaded content would make them: each runs inside a real launch of the desktop
// host (a child process, so a crash fails the case instead of the test run) against the runtime's real
// export set, must fail with a script error, and the run must go on to its normal end.
using System.Text;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Wraps a piece of Lua in a complete launch script and judges it by the marks that script sends:
/// the outcome of the attempt, a sign of life two frames later and the quit callback. Run writes
/// the files the attempts aim at, builds the script and starts the host; the tests then read the
/// exit code, answers, logs and files on disk. xUnit makes a new instance for each case, so each
/// has its own host and folder, and Dispose releases them. Settings or modules a test needs must be
/// put on the host before it calls Run.
/// </summary>
[Collection("Serial")]
public sealed class SandboxEscapeTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lies in the host's folder but outside the launch folder. Its text tells whether an attempt
    /// changed it, even if the script reported an error afterwards.
    /// </summary>
    private string Canary => Path.Combine(_host.Folder, "canary.txt");

    /// <summary>Runs <paramref name="attempt"/> in the first frame's update under pcall and reports the outcome, then keeps running.</summary>
    private DesktopProcess.Result Run(string attempt)
    {
        File.WriteAllText(Canary, "kept");
        // A file beside the launch folder, and a precompiled chunk inside it.
        File.WriteAllText(Path.Combine(_host.Folder, "outside.lua"), "return 'read outside the script folder'");
        // Run may come before or after a first Launch; CreateDirectory does nothing if the folder
        // is already there.
        Directory.CreateDirectory(Path.Combine(_host.Folder, "launch"));
        File.WriteAllBytes(Path.Combine(_host.Folder, "launch", "compiled.lua"), [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 0x04, 0x08, 0x08]);
        // The attempt becomes the body of a local function, so it can return a value, and it sees
        // CANARY and FOLDER as globals set beforehand. An attempt that raises in frame 1 sets
        // reported to 1, and frame 3 then logs an error and sends "alive". If it returns a
        // function, frames from 2 on call that until it raises or gives a value other than nil;
        // check is cleared before reporting, so there is one outcome. A function that gives nil to
        // the end leaves no outcome at all, which the tests notice as missing answers.
        var script = new StringBuilder()
            .AppendLine("CANARY = " + Quote(Canary))
            .AppendLine("FOLDER = " + Quote(_host.Folder))
            .AppendLine("""
                local frames, check, reported = 0, nil, nil
                local function attempt()
                """)
            .AppendLine(attempt)
            .AppendLine("""
                end
                local function report(ok, value) reported = frames CS.Platform.Invoke("Escape", ok and "succeeded" or "failed", tostring(value)) end
                LuaEntry = {}
                function LuaEntry:Init(json) end
                function LuaEntry:Update(dt)
                  frames = frames + 1
                  if frames == 1 then
                    -- An attempt that returns a function is asynchronous: the function is polled until it gives a value or raises.
                    local ok, value = pcall(attempt)
                    if ok and type(value) == "function" then check = value else report(ok, value) end
                  elseif check then
                    -- Headless frames at full speed take microseconds; give the background read a moment each frame.
                    local t = os.clock() while os.clock() - t < 0.002 do end
                    local ok, value = pcall(check)
                    if not ok or value ~= nil then check = nil report(ok, value) end
                  elseif reported and frames == reported + 2 then
                    CS.Log.Error("still forwarded")
                    CS.Platform.Invoke("Escape", "alive", tostring(CS.Screen.width))
                  end
                end
                function LuaEntry:LateUpdate() end
                function LuaEntry:OnApplicationPause(p) end
                function LuaEntry:OnQuit() CS.Platform.Invoke("Escape", "quit", "") end
                function LuaEntry:OnDetroy() end
                """)
            .ToString();
        // A polling frame spins for 2 ms, so 600 frames give a background read a little over a
        // second to finish. The width of 640 is what the "alive" answer is compared with later.
        return _host.Launch().Script(script).Run(["--headless", "--fps", "0", "--frames", "600", "--size", "640x480", "--launch", _host.LaunchPath], []);
    }

    /// <summary>
    /// Makes a Lua string literal. Backslashes must be doubled before quotes are escaped: in the
    /// other order the backslash put before a quote would be doubled too, and the quote would end
    /// the string early.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Each attempt has to raise. A plain nil from the first call counts as "succeeded", which is
    /// why calls that may signal failure by returning nil are wrapped in assert. Attempts that wait
    /// return a function: in the WebRequest case result 0 gives nil and polling goes on, while a
    /// result other than 1 makes assert raise r.error. The endless loop has a pcall inside, so
    /// stopping it takes more than one error that pcall can catch. In the last case a finaliser
    /// brings an object back after its collection, and 20 new objects are made before the old
    /// reference is written to.
    /// </summary>
    [Theory]
    // the standard library's machine access
    [InlineData("os.execute('echo owned > ' .. CANARY)")]
    [InlineData("return io.open('/etc/passwd'):read('a')")]
    [InlineData("io.popen('id')")]
    [InlineData("os.remove(CANARY)")]
    [InlineData("os.rename(CANARY, CANARY .. '.moved')")]
    [InlineData("return os.getenv('HOME')")]
    [InlineData("return os.tmpname()")]
    [InlineData("os.setlocale('C')")]
    [InlineData("os.exit(3)")]
    [InlineData("return loadfile(FOLDER .. '/outside.lua')()")]
    [InlineData("return dofile(FOLDER .. '/outside.lua')")]
    [InlineData("return package.loadlib('libc.so.6', 'system')")]
    [InlineData("return package.searchpath('outside', FOLDER .. '/?.lua')")]
    // the interpreter's internals
    [InlineData("local r = debug.getregistry() for k in pairs(r) do r[k] = nil end")]
    [InlineData("local _, raw = debug.getupvalue(load, 1) return raw(string.dump(function() end))")]
    [InlineData("return string.dump(function() end)")]
    [InlineData("debug.sethook(function() end, 'l')")]
    [InlineData("return debug.getmetatable(CS.SceneObject.Find('LuaManager')).__index")]
    [InlineData("return getmetatable(CS.SceneObject.Find('LuaManager')).__index")]
    // precompiled chunks and module search outside the runtime's loaders
    [InlineData("return require('compiled')")]
    [InlineData("package.path = FOLDER .. '/?.lua' return require('outside')")]
    [InlineData("package.searchers[#package.searchers + 1] = function(n) return loadfile(FOLDER .. '/' .. n .. '.lua') end return require('outside')")]
    [InlineData("return require('../outside')")]
    [InlineData("return assert(CS.LuaManager.LoadFile('../outside'))")]
    [InlineData("CS.LuaManager.luaRoot = FOLDER return require('outside')")]
    [InlineData("return assert(load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n', 'x', 'b'))")]
    // engine controls
    [InlineData("CS.Log.ResetListeners()")]
    [InlineData("CS.Log.add_MainThreadEntry(function() end)")]
    [InlineData("CS.Log.add_AnyThreadEntry(function() end)")]
    [InlineData("CS.PackagedResources.Root = '/'")]
    [InlineData("return assert(CS.PackagedResources.LoadText('../../../../../../../../etc/passwd'))")]
    [InlineData("CS.Screen.SetSize(1, 1)")]
    [InlineData("CS.Shader.Register('Lit', 'void main() {}', 'void main() {}')")]
    [InlineData("return CS.World.Current")]
    [InlineData("return CS.MainThread.Post")]
    [InlineData("return CS.AppFolders.persistentDataPath")]
    [InlineData("return CS.Process.Start('sh')")]
    // local files outside the run's folders, through the exported helpers
    [InlineData("local r = CS.WebRequest.Get(FOLDER .. '/outside.lua') r:Send() return function() if r.result ~= 0 then return assert(r.result == 1 and r.responseCode, r.error) end end")]
    [InlineData("local called, got CS.LuaHelper.LoadStringByUrl('file://' .. FOLDER .. '/outside.lua', function(sb) called, got = true, sb end) return function() if called then return assert(got, 'nothing read') end end")]
    [InlineData("local called, got CS.LuaHelper.LoadStringByUrl('/etc/passwd', function(sb) called, got = true, sb end) return function() if called then return assert(got, 'nothing read') end end")]
    [InlineData("local called, got CS.LuaHelper.SaveFileByUrl('file://' .. FOLDER .. '/launch/main.lua', function(p) called, got = true, p end, FOLDER) return function() if called then return assert(got, 'nothing written') end end")]
    [InlineData("return CS.LuaHelper.LoadTexture2D(CANARY, 4, 4)")]
    [InlineData("local g = CS.SceneObject('g'):AddComponent(CS.Gltf) g:SetCachePath(FOLDER .. '/') g:SetMaxCacheSize(0) g:ClearCache() error('ClearCache returned')")] // silent by design: the canary check below is what counts
    [InlineData("CS.SceneObject('a'):AddComponent(CS.AudioSource):add_samplesProduced(function() end)")]
    // a call that never returns is stopped, also inside a coroutine
    [InlineData("coroutine.wrap(function() while true do pcall(function() while true do end end) end end)()")]
    // memory: the interpreter's limit ends the call, not the process
    [InlineData("local t = {} while true do t[#t + 1] = string.rep('x', 1 << 24) .. #t end")]
    // a userdata that outlives its slot
    [InlineData("""
        do local o = CS.SceneObject('doomed') setmetatable({}, { __gc = function() saved = o end }) end
        collectgarbage() collectgarbage()
        local others = {} for i = 1, 20 do others[i] = CS.SceneObject('other' .. i) end
        saved.name = 'overwritten'
        """)]
    public void An_escape_attempt_fails_with_a_script_error_and_the_run_goes_on(string attempt)
    {
        var run = Run(attempt);

        // A process ended by os.exit(3), a crash or the memory case would not give exit code 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        var escape = run.Answers.Where(a => a[0] == "Escape").Select(a => a[1]).ToList();
        // The exact list matters: a second outcome, a missing sign of life or a run that ends
        // without OnQuit changes it. The message prints all answers, since the host's output alone
        // may not show which mark is missing.
        Assert.True(escape.SequenceEqual(["failed", "alive", "quit"]), string.Join(" | ", run.Answers.Select(a => string.Join(",", a))) + "\n" + run);
        // Still the width given at launch, so Screen.SetSize(1, 1) changed nothing.
        Assert.Equal("640", run.Answers.Single(a => a[1] == "alive")[2]);
        // The script logs this after the attempt, so its arrival shows that errors still reach the
        // host after Log.ResetListeners was tried.
        Assert.Contains(run.Logs, l => (string?)l["logstr"] == "still forwarded");
        // Looks at the disk because an attempt could do its damage first and raise afterwards,
        // which the script would still report as "failed".
        Assert.Equal("kept", File.ReadAllText(Canary));
        Assert.DoesNotContain("owned", run.Stdout + run.Stderr);
        Assert.False(File.Exists(Canary + ".moved"));
        Assert.True(Directory.GetFiles(_host.Folder, "*other*", SearchOption.AllDirectories).Length == 0);
    }

    /// <summary>
    /// Only survival counts here, so the steps run under pcall or drop their results, and the last
    /// line raises to end the attempt as "failed". The loop makes 30 times 50 objects; each
    /// coroutine yields once, then dies with an error object whose own __tostring raises.
    /// Finalisers put collected objects back into keep, where they are used and destroyed again.
    /// The drag handler invokes its own event, so it recurses until something stops it. The string
    /// metatable is put back before the end, so the code that runs after the attempt has working
    /// string methods.
    /// </summary>
    [Fact]
    public void Finaliser_coroutine_metatable_and_error_object_tricks_in_one_run_do_not_crash_the_host()
    {
        var run = Run("""
            for round = 1, 30 do
              local keep = {}
              for i = 1, 50 do
                local o = CS.SceneObject('churn')
                setmetatable({}, { __gc = function() keep[#keep + 1] = o end })
                local co = coroutine.create(function() local v = CS.Vector3(i, 0, 0) coroutine.yield(o, v) error(setmetatable({}, { __tostring = function() error('no text') end })) end)
                coroutine.resume(co) coroutine.resume(co)
              end
              collectgarbage()
              for _, o in ipairs(keep) do pcall(function() return o.name end) pcall(CS.SceneObject.Destroy, o) end
            end
            getmetatable('').__index = function() error('strings broken') end
            pcall(error, CS.SceneObject('as an error'))
            pcall(error, setmetatable({}, { __tostring = function() coroutine.yield() end }))
            local l = CS.SceneObject('reentry'):AddComponent(CS.UIDragListener)
            local depth = 0
            l:AddListenerDrag(function() depth = depth + 1 l.onDrag:Invoke(nil) end)
            local ok, err = pcall(function() l.onDrag:Invoke(nil) end)
            getmetatable('').__index = string
            error('tricks done at depth ' .. depth .. ': ' .. tostring(err))
            """);

        Assert.True(run.ExitCode == 0, run.ToString());
        var escape = run.Answers.Where(a => a[0] == "Escape").ToList();
        Assert.Equal(["failed", "alive", "quit"], escape.Select(a => a[1]));
        // The depth itself is left open, as it depends on where the recursion was stopped. The
        // text proves that the attempt got to its last line.
        Assert.Contains("tricks done at depth", escape[0][2]);
    }

    [Fact]
    public void Require_finds_the_launch_s_modules_first_then_scripts_packaged_with_the_app()
    {
        var resources = Path.Combine(_host.Folder, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Lua"));
        // shared exists only among the packaged scripts and util in both places, so one answer
        // shows the fallback as well as the order.
        File.WriteAllText(Path.Combine(resources, "Lua", "shared.lua"), "return 'packaged shared'");
        File.WriteAllText(Path.Combine(resources, "Lua", "util.lua"), "return 'packaged util'");
        _host.Settings["TIRVO_RESOURCES"] = resources;
        // Run calls Launch and Script again for the main script; the expected answer relies on
        // this util module staying in place.
        _host.Launch().Script("return 'launch util'", "util");
        var run = Run("error((require('util')) .. ', ' .. (require('shared')))");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The result travels as an error message, and Lua puts the position in front, as in
        // "main:5: launch util, packaged shared". Taking the part after the last ": " drops it.
        Assert.Equal("launch util, packaged shared", run.Answers.First(a => a[0] == "Escape")[2].Split(": ")[^1]);
    }

    [Fact]
    public void A_launch_that_a_script_starts_finds_no_scripts_or_modules_outside_the_run_s_folders()
    {
        // Bait: a launch that accepted the host's folder would load this main.lua and report
        // "escaped".
        File.WriteAllText(Path.Combine(_host.Folder, "main.lua"), "CS.Platform.Invoke('Escape', 'escaped', '')");
        // Asks once through path and once through appFolderPath. The closing error ends the
        // attempt whether or not the Init calls raise.
        var run = Run("""
            CS.LuaManager.Instance:Init('{"path":"' .. FOLDER .. '"}')
            CS.LuaManager.Instance:Init('{"launchType":"CSzip","appFolderPath":"' .. FOLDER .. '"}')
            error('asked for two launches')
            """);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Answers, a => a[1] == "escaped");
        // These log entries show that the launches were tried and turned down; a missing "escaped"
        // alone could also mean that nothing had happened.
        Assert.Contains(run.Logs, l => (string?)l["logstr"] == "Cant Load Lua File main");
        // An entry without logstr gives null, which is replaced so that Contains does not throw.
        Assert.Contains(run.Logs, l => ((string?)l["logstr"] ?? "").Contains("outside the folders of this run"));
    }
}
