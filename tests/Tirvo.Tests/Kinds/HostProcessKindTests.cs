/*
 * Starts the real host as a separate process with a Lua script and judges it by exit code, output
 * lines and files. Both tests put their own code after Entry, which supplies the callbacks and the
 * preferences shortcut. One DesktopProcess serves a whole test, so two runs in a row share its
 * folder and settings.
 */
using Tirvo.Tests.Desktop;

namespace Tirvo.Tests.Kinds;

/// <summary>Kinds that cross the host process: preferences outlive it, and a script's quit request ends it.</summary>
[Collection("Serial")]
public sealed class HostProcessKindTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The added text joins the same chunk, so it sees the local P and can replace a callback by
    /// defining it again.
    /// </summary>
    private const string Entry = """
        LuaEntry = {}
        function LuaEntry:Init(json) end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        function LuaEntry:OnApplicationPause(p) end
        local P = CS.Preferences
        """;

    [Fact]
    public void A_preference_set_in_one_run_is_there_in_the_next()
    {
        // Set before the first run, so both runs keep their preferences in the same place inside
        // the test's own folder.
        _host.Settings["TIRVO_PERSISTENT_DATA"] = Path.Combine(_host.Folder, "persistent");
        // The first run saves one value explicitly and leaves the other to the save at quit.
        var first = _host.Launch().Script(Entry + "\n" + """
            CS.Log.Info('runs before: ' .. P.GetInt('runs', 0))
            P.SetInt('runs', P.GetInt('runs', 0) + 1)
            P.Save()
            P.SetString('greeting', 'still here')
            """).RunHeadless(5);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(first.Stderr.Contains("runs before: 0"), first.Stderr);

        var second = _host.Script(Entry + "\n" + """
            CS.Log.Info('runs before: ' .. P.GetInt('runs', 0) .. ', ' .. P.GetString('greeting', 'gone'))
            """).RunHeadless(5);
        Assert.True(second.ExitCode == 0, second.ToString());
        // The 1 is the first run's 0 plus 1, saved explicitly; the greeting was set after that
        // save and is there only if quitting saves too.
        Assert.Contains("runs before: 1, still here", second.Stderr);
        Assert.True(File.Exists(Path.Combine(_host.Folder, "persistent", "preferences.json")));
    }

    /// <summary>
    /// From its third update on, the script asks to quit again in every frame, yet a single request
    /// line may appear. The frame count logged at the end shows that the run used up its 20 frames
    /// instead of stopping at the third.
    /// </summary>
    [Fact]
    public void A_script_asking_to_quit_asks_the_host_once_and_the_run_goes_on_until_the_host_decides()
    {
        var run = _host.Launch().Script(Entry + "\n" + """
            local frames = 0
            function LuaEntry:Update(dt) frames = frames + 1 if frames >= 3 then CS.Application.Quit() end end
            function LuaEntry:OnQuit() CS.Log.Info('quit after ' .. frames .. ' frames') end
            """).RunHeadless(20);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Lines, l => l == """{"call":"onQuitRequested"}""");
        Assert.True(run.Stderr.Contains("quit after 19 frames") || run.Stderr.Contains("quit after 20 frames"), run.Stderr);
    }
}
