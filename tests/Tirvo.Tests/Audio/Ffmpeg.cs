// Encodes test fixtures with Debian's ffmpeg, run with an argument list (never a shell string).
using System.Diagnostics;

namespace Tirvo.Tests.Audio;

public static class Ffmpeg
{
    /// <summary>
    /// Searched once, when the type is initialized. Null means ffmpeg was not found, which makes
    /// FfmpegTheoryAttribute skip its tests and Encode throw.
    /// </summary>
    public static string? Path { get; } = Find();

    /// <summary>Encodes a WAV file into <paramref name="output"/>; the codec follows the output's extension.</summary>
    public static void Encode(string wavInput, string output, params string[] codecArgs)
    {
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException("ffmpeg is not installed."))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The order matters to ffmpeg: options apply to the file named after them, so the codec
        // arguments must stand between the input and the output. The -y overwrites an existing
        // output instead of asking.
        foreach (var a in new[] { "-loglevel", "error", "-y", "-i", wavInput }) psi.ArgumentList.Add(a);
        foreach (var a in codecArgs) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(output);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("ffmpeg did not finish encoding " + output); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}) on {output}: {err}");
    }

    private static string? Find()
    {
        // The first match in PATH order wins, and an unset PATH gives no folders and so null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // System.IO.Path is written in full because the Path property hides it inside this
            // class.
            var candidate = System.IO.Path.Combine(dir, "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
