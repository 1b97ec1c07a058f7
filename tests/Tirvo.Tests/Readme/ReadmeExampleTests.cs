// Every example in the README runs as the README shows it: each Lua snippet through the desktop
// host (with the README's host calls on stdin and its scene file beside the snippet that binds
// it; URLs on example.org served by a local server), and every ./tirvo command through the
// script itself. A README edit that breaks an example, or a command no case here knows, fails.
using System.Diagnostics;
using System.Text;
using Tirvo.Tests.Desktop;
using Tirvo.Tests.Gltf;

namespace Tirvo.Tests.Readme;

// Window commands share the display with the other window tests, which read back their pixels: one at a time.
[Collection("Serial")]
public sealed class ReadmeExampleTests
{
    // A snippet of top-level code runs as the module main of a launch with an entry that does nothing.
    private const string QuietEntry = """

        LuaEntry = LuaEntry or {}
        function LuaEntry:Init(json) end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    private const string DataBody = """{"from":"the README test"}""";

    public static TheoryData<int> LuaSnippets()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ReadmeText.BlocksOf("lua").Count(); i++) data.Add(i);
        return data;
    }

    public static TheoryData<string> Commands()
    {
        var data = new TheoryData<string>();
        foreach (var c in ReadmeText.Commands) data.Add(c);
        return data;
    }

    private static string HostCallLines() =>
        string.Concat(ReadmeText.BlocksOf("").SelectMany(b => b.Split('\n'))
            .Where(l => l.StartsWith("LuaManager ", StringComparison.Ordinal)).Select(l => l + "\n"));

    private static IEnumerable<string> SceneFiles() => ReadmeText.BlocksOf("json").Where(b => b.Contains("\"objects\""));

    [Theory]
    [MemberData(nameof(LuaSnippets))]
    public void Each_lua_snippet_runs_through_the_desktop_host(int index)
    {
        var source = ReadmeText.BlocksOf("lua").ElementAt(index);
        using var server = new ModelServer();
        var model = new GltfModels();
        model.Node("Duck", model.Cube());
        server.Put("duck.glb", model.Glb(), null);
        server.Put("data.json", Encoding.UTF8.GetBytes(DataBody), null);
        var script = source.Replace("https://example.org/", server.BaseUrl, StringComparison.Ordinal);
        if (!script.Contains("function LuaEntry:Update", StringComparison.Ordinal)) script += QuietEntry;

        using var host = new DesktopProcess();
        host.Launch().Script(script);
        var args = new List<string> { "--headless", "--fps", "60", "--frames", "90", "--launch", host.LaunchPath };
        if (source.Contains("qx_require_ex", StringComparison.Ordinal))
        {
            int n = 0;
            foreach (var scene in SceneFiles())
            {
                var path = Path.Combine(host.Folder, $"scene{n++}.json");
                File.WriteAllText(path, scene);
                args.AddRange(["--scene", path]);
            }
        }
        var run = host.Run(args.ToArray(), Encoding.UTF8.GetBytes(HostCallLines()));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("LuaException", run.Stderr);
        Assert.DoesNotContain("Can't Dispose Lua Env", run.Stderr);
        Assert.True(run.Logs.Count == 0, run.ToString());
        if (source.Contains("function Demo.Ping", StringComparison.Ordinal))
            Assert.Contains("""{"call":"onExecuteScript","args":["Demo","Pong","x"]}""", run.Lines);
        if (source.Contains("LoadStringByUrl", StringComparison.Ordinal)) Assert.Contains(DataBody, run.Stderr);
        if (source.Contains(":Load(function", StringComparison.Ordinal)) Assert.Contains("\nloaded\n", run.Stderr.Replace("\r", ""));
        if (source.Contains("qx_require_ex", StringComparison.Ordinal))
            foreach (var said in new[] { "panel: Awake on Panel", "panel: Start", "panel: OnDestroy" })
                Assert.Contains(said, run.Stderr);
    }

    [Fact]
    public void The_readme_shows_lua_snippets_a_scene_file_and_commands()
    {
        Assert.NotEmpty(ReadmeText.BlocksOf("lua"));
        Assert.NotEmpty(SceneFiles());
        Assert.Contains(ReadmeText.Commands, c => c.StartsWith("./tirvo demo", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_tirvo_command_runs_as_written(string command)
    {
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var sub = words[1];
        // A form with placeholders ("./tirvo run ARGS"), or the bare name of a command that needs arguments, only
        // names the command; a concrete example of it must be shown too.
        if (words.Any(w => w.Contains("ARGS", StringComparison.Ordinal) || w.StartsWith('[')) || (words.Length == 2 && sub is "run" or "sign"))
        {
            Assert.Contains(ReadmeText.Commands, c => c.StartsWith("./tirvo " + sub + " ", StringComparison.Ordinal)
                                                      && !c.Contains("ARGS", StringComparison.Ordinal) && !c.Contains('['));
            return;
        }
        var scratch = Directory.CreateTempSubdirectory("tirvo-readme-").FullName;
        try
        {
            switch (sub)
            {
                case "test":
                    // This suite is what ./tirvo test runs.
                    return;
                case "demo":
                case "run":
                    RunWindowCommand(words, scratch);
                    return;
                case "sign":
                    RunSignCommands(command, scratch);
                    return;
                case "bench":
                    RunBenchCommand(words, scratch);
                    return;
                default:
                    Assert.Fail($"The README shows '{command}', which no case of this test runs.");
                    return;
            }
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    private static void RunWindowCommand(string[] words, string scratch)
    {
        var args = words.Skip(1).ToList();
        var cwd = ReadmeText.Root;
        if (args.Contains("panel.json"))
        {
            // The scene example: its files as the README names them, in one folder.
            File.WriteAllText(Path.Combine(scratch, "panel.json"), SceneFiles().First());
            File.WriteAllText(Path.Combine(scratch, "main.lua"), ReadmeText.BlocksOf("lua").First(b => b.Contains("qx_require_ex", StringComparison.Ordinal)));
            File.WriteAllText(Path.Combine(scratch, "launch.json"), """{"path": ".", "launchType": "Lua"}""");
            cwd = scratch;
        }
        else if (args.Any(a => a.EndsWith(".png", StringComparison.Ordinal)))
        {
            cwd = scratch; // where the screenshot lands
            args = args.Select(a => a.StartsWith("samples/", StringComparison.Ordinal) ? Path.Combine(ReadmeText.Root, a) : a).ToList();
        }
        // A window run ends when its window closes; here it ends after a few frames.
        if (!args.Contains("--frames")) args.AddRange(["--frames", "30"]);
        var (code, stdout, stderr) = Tirvo(args, cwd, home: null);

        var all = "tirvo " + string.Join(' ', args) + $"\nexit {code}\n{stdout}\n{stderr}";
        Assert.True(code == 0, all);
        Assert.StartsWith("""{"call":"onReady"}""", stdout);
        Assert.DoesNotContain("LuaException", stderr);
        Assert.DoesNotContain("[Exception]", stderr);
        var shot = args.FirstOrDefault(a => a.EndsWith(".png", StringComparison.Ordinal));
        if (shot != null) Assert.True(File.Exists(Path.Combine(cwd, shot)), all);
        if (args.Contains("panel.json")) Assert.Contains("panel: OnDestroy", stderr);
    }

    private static void RunSignCommands(string command, string scratch)
    {
        // The sign examples build on each other (the key is made by the first): run them in order up to this one,
        // with a home folder of their own so that ~/keys is a scratch folder.
        var home = Path.Combine(scratch, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(scratch, "main.lua"), "LuaEntry = {}");
        Directory.CreateDirectory(Path.Combine(scratch, "ui"));
        File.WriteAllText(Path.Combine(scratch, "ui", "panel.lua"), "return {}");
        Directory.CreateDirectory(Path.Combine(scratch, "Dlls"));
        File.WriteAllBytes(Path.Combine(scratch, "Dlls", "Main.dll.bytes"), [1, 2, 3]);
        foreach (var c in ReadmeText.Commands.Where(c => c.StartsWith("./tirvo sign ", StringComparison.Ordinal)))
        {
            var args = c.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(a => a.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, a[2..]) : a)
                .SelectMany(a => a.Contains('*') ? Directory.GetFiles(scratch, a, SearchOption.TopDirectoryOnly).Select(f => Path.GetRelativePath(scratch, f)).DefaultIfEmpty(a) : [a])
                .ToList();
            var (code, stdout, stderr) = Tirvo(args, scratch, home);
            Assert.True(code == 0, c + $"\nexit {code}\n{stdout}\n{stderr}");
            Assert.Matches("^[A-Za-z0-9+/=]{100,}\n$", stdout);
            if (c == command) break;
        }
        Assert.True(File.Exists(Path.Combine(home, "keys", "scripts.pem")));
    }

    private static void RunBenchCommand(string[] words, string scratch)
    {
        // The command as written, with the shortest job run in the test's own process: the table, not the timings, is checked.
        var args = new List<string>();
        for (int i = 1; i < words.Length; i++)
        {
            if (words[i] == "--job") { i++; continue; }
            args.Add(words[i]);
        }
        args.AddRange(["--job", "dry", "--inProcess"]);
        var (code, stdout, stderr) = Tirvo(args, scratch, home: null);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("| Method", stdout);
    }

    private static (int Code, string Stdout, string Stderr) Tirvo(IEnumerable<string> args, string cwd, string? home)
    {
        var start = new ProcessStartInfo(Path.Combine(ReadmeText.Root, "tirvo"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = cwd,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (home != null) start.Environment["HOME"] = home;
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A safety net against a hung child, not a timing assertion.
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("./tirvo " + string.Join(' ', args) + " did not end");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
