// A response handler that writes the body to a file at a full path, creating the folder when it is
// missing. The body streams to a temporary file beside the target as it arrives (memory stays flat
// whatever the size) and is then renamed over the target, so a reader never sees half a file and
// two downloads to the same path leave one whole body. A transfer or write failure deletes the
// temporary file and makes the request fail. Depends on System.IO only.
namespace Tirvo.Engine.Net;

/// <summary>Receives a response body into a file on disk.</summary>
public sealed class ResponseFile : ResponseHandler
{
    private const int CopyBufferSize = 1 << 16;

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
        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.SequentialScan))
                await body.CopyToAsync(file, CopyBufferSize).ConfigureAwait(false);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
