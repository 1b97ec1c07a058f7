/*
 * Runs LuaHelper's download calls from Lua scripts in a launched runtime and checks what the
 * callbacks receive and that the environment lets go of them. A test writes its fixture files,
 * launches a script made of the Entry prelude plus its own calls, and steps the world until the
 * script's global results table shows that the callbacks have run. It then reads that table, the
 * log and the environment's callback count from C#. Disposal comes last, because the count must be
 * zero while the environment is still alive.
 */
using System.Text;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Runtime.Host;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Scripting;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// The tests write static state (LuaExports.Default, AppFolders.persistentDataPath,
/// LuaManager.luaEnv), so they share a collection, whose classes xUnit runs one after another.
/// </summary>
[Collection("Serial")]
public sealed class LuaHelperScriptTests : IDisposable
{
    /// <summary>
    /// The prelude must be joined to the test's lines as one chunk, because H is a local; results
    /// is global so that Eval can reach it. Only the counters start at 0, since callbacks add to
    /// them; the other fields stay nil until a callback sets them, which is what the waits look
    /// for.
    /// </summary>
    private const string Entry = """
        LuaEntry = {}
        function LuaEntry:Init(s) end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        function LuaEntry:OnApplicationPause(p) end
        results = { shared = 0, thrown = 0 }
        local H = CS.LuaHelper
        """;

    private readonly RuntimeFixture _rt = new();
    private readonly string _files = Directory.CreateTempSubdirectory("tirvo-downloads-").FullName;

    public LuaHelperScriptTests()
    {
        // The runtime's own export list is registered by now (the manager's type initializer ran).
        if (!LuaExports.Default.IsExported(typeof(LuaHelper))) LuaExports.Default.ExportType(typeof(LuaHelper));
        // Lies inside _files, so deleting that folder in Dispose also removes what SaveFileByUrl
        // wrote.
        AppFolders.persistentDataPath = Path.Combine(_files, "persistent");
    }

    public void Dispose()
    {
        _rt.Dispose();
        Directory.Delete(_files, true);
    }

    private string File(string name, string text)
    {
        var path = Path.Combine(_files, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Gives up after 2000 frames, sleeping 1 ms after an unfinished one so the download threads
    /// get time. The extra frame at the end gives a surplus callback a chance to show before the
    /// asserts.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            _rt.World.Step(0.016f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the downloads did not end");
        _rt.World.Step(0.016f);
    }

    [Fact]
    public void Script_callbacks_get_their_results_once_and_the_environment_can_be_disposed_afterwards()
    {
        var a = File("a.txt", "alpha");
        var b = File("b.txt", "beta");
        var missing = Path.Combine(_files, "missing.txt");
        // Long brackets keep backslashes in Windows paths literal. The missing-file callbacks
        // store (value == nil) because a stored nil would look like a callback that never ran. One
        // Lua function serves two downloads, so it must survive its first call.
        _rt.Script("main", Entry + "\n" + $$"""
            H.LoadStringByUrl([[{{a}}]], function(sb) results.text = sb end)
            H.LoadStringByUrl([[{{missing}}]], function(sb) results.missing = (sb == nil) end)
            H.SaveFileByUrl([[{{a}}]], function(p) results.saved = p end)
            H.SaveFileByUrl([[{{missing}}]], function(p) results.unsaved = (p == nil) end)
            local shared = function(sb) results.shared = results.shared + 1 end
            H.LoadStringByUrl([[{{a}}]], shared)
            H.LoadStringByUrl([[{{b}}]], shared)
            H.LoadStringByUrl([[{{b}}]], nil)
            results.returned = true
            """).Launch();
        var env = LuaManager.luaEnv!;
        Assert.True((bool)_rt.Eval("results.returned")!);

        StepUntil(() => _rt.Eval("results.text") != null && _rt.Eval("results.missing") != null
            && _rt.Eval("results.saved") != null && _rt.Eval("results.unsaved") != null && (long)_rt.Eval("results.shared")! == 2);

        Assert.Equal("alpha", ((StringBuilder)_rt.Eval("results.text")!).ToString());
        Assert.True((bool)_rt.Eval("results.missing")!);
        // The file name is the digest of the URL exactly as passed, here a plain path, and not of
        // the content.
        Assert.Equal(AppFolders.persistentDataPath + "/" + LuaHelper.CalcMd5ByString(a), _rt.Eval("results.saved"));
        Assert.True((bool)_rt.Eval("results.unsaved")!);
        Assert.Equal(0, env.CallbackCount);
        Assert.Empty(_rt.Exceptions);

        SceneObject.Destroy(_rt.Manager.sceneObject);
        _rt.World.Step(0.016f);
        Assert.True(env.IsDisposed);
        Assert.Contains("LuaManager: Lua Env Disposed!", _rt.Log.Infos);
        Assert.DoesNotContain("LuaManager: Can't Dispose Lua Env!", _rt.Errors);
    }

    [Fact]
    public void A_script_callback_that_raises_is_logged_as_an_exception_and_still_released()
    {
        var a = File("a.txt", "alpha");
        _rt.Script("main", Entry + "\n" + $$"""
            H.LoadStringByUrl([[{{a}}]], function(sb) results.thrown = results.thrown + 1; error("callback gave up") end)
            results.returned = true
            """).Launch();
        var env = LuaManager.luaEnv!;
        Assert.True((bool)_rt.Eval("results.returned")!);

        // The script counts before it raises, so a count of 1 only proves that the callback was
        // entered; the further frames let the exception reach the log.
        StepUntil(() => (long)_rt.Eval("results.thrown")! == 1);
        _rt.World.Step(0.016f);

        Assert.Equal(1L, _rt.Eval("results.thrown"));
        Assert.Single(_rt.Exceptions, m => m.Contains("callback gave up"));
        Assert.Equal(0, env.CallbackCount);
        env.Dispose();
        Assert.True(env.IsDisposed);
        // Clears the static so that later code, the fixture's Dispose included, does not find the
        // disposed environment there.
        LuaManager.luaEnv = null;
    }
}
