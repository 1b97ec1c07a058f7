// A response handler that writes the body to a file at a full path, creating the folder when it is
// missing. The body streams to a temporary file beside the target as it arrives (memory stays flat
// whatever the size) and is then renamed over the target, so a reader never sees half a file and
// two downloads to the same path leave one whole body. A transfer or write failure deletes the
// temporary file and makes the request fail. The temporary file's name carries the process id, so
// the next save to the same target deletes what a process that was killed mid-download left
// behind (and nothing of a live one's). Depends on System.IO and FileCleanup.
using Tirvo.Engine.Data;

namespace Tirvo.Engine.Net;

/// <summary>Receives a response body into a file on disk.</summary>
public sealed class ResponseFile : ResponseHandler
{
    private const int CopyBufferSize = 1 << 16;
    private const string PartSuffix = ".part";

    /// <summary>A handler that writes the body to <paramref name="path"/>, replacing any file there.</summary>
    public ResponseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = path;
    }

    /// <summary>Where the body is written.</summary>
    public string path { get; }

    protected internal override void Receive(byte[] body)
    {
        using var stream = new MemoryStream(body, writable: false);
        ReceiveAsync(stream, body.Length).GetAwaiter().GetResult();
    }

    protected internal override async Task ReceiveAsync(Stream body, long? length)
    {
        var full = Path.GetFullPath(path);
        if (!Data.LocalFiles.IsAllowed(full)) throw new UnauthorizedAccessException("Cannot write file: " + Data.LocalFiles.Refusal(full));
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        DeleteLeftovers(full);
        var temporary = TemporaryPath(full);
        try
        {
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.SequentialScan))
                await body.CopyToAsync(file, CopyBufferSize).ConfigureAwait(false);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            FileCleanup.TryDelete(temporary);
            throw;
        }
    }

    /// <summary>A new temporary file's name beside <paramref name="target"/>, carrying this process's id.</summary>
    internal static string TemporaryPath(string target) => target + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + PartSuffix;

    /// <summary>Deletes the temporary files of <paramref name="target"/> whose process no longer runs.</summary>
    internal static void DeleteLeftovers(string target)
    {
        var folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder)) return;
        var prefix = Path.GetFileName(target) + ".";
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*" + PartSuffix))
        {
            var middle = Path.GetFileName(file)[prefix.Length..^PartSuffix.Length];
            int dash = middle.IndexOf('-');
            if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), out int pid) || ProcessRuns(pid)) continue;
            FileCleanup.TryDelete(file);
        }
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
