// A desktop host run in a window that a test talks to while it runs: lines to its stdin, the
// answers scripts send to the host as they arrive, and real keyboard and mouse events injected
// into the X display with xdotool, the way a user's input reaches the window.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Tirvo.Tests.Desktop;

/// <summary>One running Tirvo.Desktop window with its answers collected and xdotool at hand.</summary>
public sealed class WindowSession : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string[]> _answers = new();
    private readonly StringBuilder _stderr = new();
    private readonly List<string> _stdout = new();
    private string? _window;

    public WindowSession(string launchPath, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(launchPath)!,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tirvo.Desktop.dll"));
        start.ArgumentList.Add("--launch");
        start.ArgumentList.Add(launchPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_stdout) _stdout.Add(e.Data);
            var node = JsonNode.Parse(e.Data);
            if ((string?)node?["call"] == "onExecuteScript")
                _answers.Add(node!["args"]!.AsArray().Select(a => (string?)a ?? "").ToArray());
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>What the run wrote, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (_stdout) lock (_stderr) return "--- stdout\n" + string.Join('\n', _stdout) + "\n--- stderr\n" + _stderr;
        }
    }

    /// <summary>The next script answer to the host whose first two arguments are <paramref name="type"/> and <paramref name="what"/> (log forwarding skipped); its third argument.</summary>
    public string WaitFor(string type, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (!_answers.TryTake(out var a, TimeSpan.FromMilliseconds(100))) continue;
            if (a.Length >= 3 && a[0] == type && a[1] == what) return a[2];
        }
        throw new TimeoutException($"No answer {type} {what} within {seconds} s.\n{Output}");
    }

    /// <summary>Every answer <paramref name="type"/> <paramref name="what"/> that arrives within <paramref name="seconds"/>.</summary>
    public int Count(string type, string what, double seconds)
    {
        int n = 0;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
            if (_answers.TryTake(out var a, TimeSpan.FromMilliseconds(50)) && a.Length >= 2 && a[0] == type && a[1] == what) n++;
        return n;
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Runs xdotool with <paramref name="args"/> against the host's window (window-relative coordinates).</summary>
    public void Xdo(params string[] args)
    {
        _window ??= Run("search", "--sync", "--onlyvisible", "--name", "^Tirvo$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var full = new List<string>();
        foreach (var a in args) full.Add(a == "$W" ? _window : a);
        Run([.. full]);
    }

    /// <summary>Moves the mouse to (<paramref name="x"/>, <paramref name="y"/>) pixels from the window's top-left.</summary>
    public void MoveTo(int x, int y) => Xdo("mousemove", "--window", "$W", x.ToString(), y.ToString());

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not end.\n" + Output);
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
        return output.GetAwaiter().GetResult();
    }

    /// <summary>Asks the run to quit and waits for it; its exit code.</summary>
    public int Quit()
    {
        Send("quit");
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("The window run did not quit.\n" + Output);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
