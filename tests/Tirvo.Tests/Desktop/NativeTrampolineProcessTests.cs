// A launched script in the real desktop process, once with the native error trampolines beside the
// assemblies and once from a copy of the host without them: the same answers, and the run without
// them says so once in its log.
namespace Tirvo.Tests.Desktop;

/// <summary>
/// Runs one script from two host folders and compares what it reports. CopyHost makes a folder that
/// lacks only the native library; Run starts the host from a given folder, collects the script's
/// answers by name and counts how often the output mentions the library. The test requires equal
/// answers from both runs, then checks them against fixed values as well, since two runs could
/// agree on a wrong result.
/// </summary>
public sealed class NativeTrampolineProcessTests
{
    /// <summary>
    /// Serves both as the file name CopyHost leaves out and as the text counted in the output, so
    /// the count depends on the host's message naming the file exactly like this.
    /// </summary>
    private const string Library = "libtirvo_lua.so";

    private const string Entry = """
        local function report(name, value) CS.Platform.Invoke("Binding", name, tostring(value)) end
        LuaEntry = {}
        function LuaEntry:Init(json)
          local cube = CS.SceneObject("Trampoline Cube")
          cube.transform.position = CS.Vector3(1, 2, 3)
          report("position", cube.transform.position.y)
          report("negated", (-cube.transform.position).z)
          local ok, e = pcall(function() return cube.transform.notAMember end)
          report("missing", e)
          local ok2, e2 = pcall(function() cube.transform.position = "up" end)
          report("setter", e2)
          local raised = { code = 7 }
          local event = CS.DragEvent()
          event:AddListener(function(data) error(raised) end)
          local ok3, e3 = pcall(function() event:Invoke(nil) end)
          event:RemoveAllListeners()
          report("identity", rawequal(e3, raised))
          local co = coroutine.wrap(function() local ok4, e4 = pcall(CS.SceneObject.Find, {}) coroutine.yield(ok4) end)
          report("coroutine", co())
        end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    [Fact]
    public void A_launch_runs_the_same_with_and_without_the_native_trampolines()
    {
        string copy = Directory.CreateTempSubdirectory("tirvo-no-trampolines-").FullName;
        try
        {
            CopyHost(AppContext.BaseDirectory, copy);
            // If the library were missing here as well, both runs would go without it and the
            // comparison would prove nothing.
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, Library)));
            Assert.False(File.Exists(Path.Combine(copy, Library)));
            var with = Run(AppContext.BaseDirectory);
            var without = Run(copy);

            Assert.Equal(with.Answers, without.Answers);
            Assert.Equal("2.0", with.Answers["position"]);
            Assert.Equal("-3.0", with.Answers["negated"]);
            Assert.Equal("main:8: no member 'notAMember' on Transform", with.Answers["missing"]);
            // Only the script position is fixed here; the rest of the message is covered by the
            // comparison of the two runs.
            Assert.StartsWith("main:10: ", with.Answers["setter"]);
            Assert.Equal("true", with.Answers["identity"]);
            Assert.Equal("false", with.Answers["coroutine"]);
            Assert.Equal(0, with.Mentions);
            Assert.Equal(1, without.Mentions);
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    private sealed record Outcome(Dictionary<string, string> Answers, int Mentions);

    private static Outcome Run(string hostFolder)
    {
        using var host = new DesktopProcess { HostFolder = hostFolder };
        host.Launch();
        host.Script(Entry);
        var run = host.RunHeadless(frames: 5);
        Assert.True(run.ExitCode == 0, run.ToString());
        // ToDictionary throws on a repeated key, so a name reported twice fails the test.
        var answers = run.Answers.Where(a => a[0] == "Binding").ToDictionary(a => a[1], a => a[2]);
        string all = run.Stdout + run.Stderr;
        // Counts by removal: the name has 15 characters, so output that gets 15 shorter held it
        // once, and 30 shorter twice.
        int mentions = (all.Length - all.Replace(Library, "").Length) / Library.Length;
        return new Outcome(answers, mentions);
    }

    private static void CopyHost(string from, string to)
    {
        // Folders first, because File.Copy does not create missing ones. Relative paths keep the
        // layout of the host the same in the copy.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(file) != Library)
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
