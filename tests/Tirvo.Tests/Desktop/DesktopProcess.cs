// Runs the built desktop host as a child process, the way a host application would: a launch
// folder with scripts, lines on its stdin, and its stdout and stderr collected to the end.
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Tirvo.Tests.Desktop;

/// <summary>One run of Tirvo.Desktop.dll in its own process, with a scratch launch folder.</summary>
public sealed class DesktopProcess : IDisposable
{
    public DesktopProcess() => Folder = Directory.CreateTempSubdirectory("tirvo-desktop-").FullName;

    /// <summary>The launch folder; the child also runs here, so only files written by the test are near it.</summary>
    public string Folder { get; }

    public string LaunchPath => Path.Combine(Folder, "launch", "launch.json");

    /// <summary>The folder of the host's assemblies (the test's own by default).</summary>
    public string HostFolder { get; init; } = AppContext.BaseDirectory;

    /// <summary>Settings (environment variables) the child gets on top of the test's own.</summary>
    public Dictionary<string, string> Settings { get; } = new();

    public DesktopProcess Launch(string text = """{"path":".","launchType":"Lua","workspaceId":"test","pid":"1"}""")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LaunchPath)!);
        File.WriteAllText(LaunchPath, text);
        return this;
    }

    public DesktopProcess Script(string source, string module = "main")
    {
        File.WriteAllText(Path.Combine(Folder, "launch", module + ".lua"), source);
        return this;
    }

    /// <summary>Runs headless at full speed with the launch file, <paramref name="frames"/> at most, feeding <paramref name="stdin"/>.</summary>
    public Result RunHeadless(int frames, string stdin = "") =>
        Run(["--headless", "--fps", "0", "--frames", frames.ToString(), "--launch", LaunchPath], Encoding.UTF8.GetBytes(stdin));

    public Result Run(string[] args, byte[] stdin)
    {
        var start = StartInfo(args);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            process.StandardInput.BaseStream.Write(stdin);
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The host may end before reading its input (a refused command line); its output tells why.
        }
        // A safety net against a hung child, not a timing assertion: runs end by --frames or quit.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Tirvo.Desktop did not end: " + string.Join(' ', args));
        }
        return new Result(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>Starts the host with its streams redirected and leaves the process to the caller.</summary>
    public Process Start(string[] args) => Process.Start(StartInfo(args))!;

    private ProcessStartInfo StartInfo(string[] args)
    {
        var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(HostFolder, "Tirvo.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in Settings) start.Environment[name] = value;
        return start;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>What one run left behind: its exit code and its two output streams.</summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] Lines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>The argument lists of the onExecuteScript lines, in order.</summary>
        public List<string[]> ScriptCalls =>
            Lines.Select(l => JsonNode.Parse(l)!)
                .Where(n => (string?)n["call"] == "onExecuteScript")
                .Select(n => n["args"]!.AsArray().Select(a => (string?)a ?? "<null>").ToArray())
                .ToList();

        /// <summary>The calls other than the host bridge's log forwarding.</summary>
        public List<string[]> Answers => ScriptCalls.Where(c => c[0] != "TirvoLog").ToList();

        /// <summary>The forwarded log entries, parsed.</summary>
        public List<JsonNode> Logs => ScriptCalls.Where(c => c[0] == "TirvoLog").Select(c => JsonNode.Parse(c[1])!).ToList();

        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
    }
}
