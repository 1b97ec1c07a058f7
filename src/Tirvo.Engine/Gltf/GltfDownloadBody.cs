// Where a model or buffer download goes while it arrives, so that it is held once: into a file
// (the cache's own folder, when the answer will be cached; read in place afterwards through the
// handle that wrote it) or into memory blocks that are never copied into one array (a body of
// announced length arrives in one block). A transfer that breaks off deletes the file. A body
// over MaxBody is refused: at once when its announced length says so, else as soon as it passes
// the limit, and what arrived of it is given back.
using Microsoft.Win32.SafeHandles;
using Tirvo.Engine.Data;
using Tirvo.Engine.Net;

namespace Tirvo.Engine.Gltf;

/// <summary>Receives a model or buffer body into a file or into memory blocks, read in place by the importer.</summary>
internal sealed class GltfDownloadBody : ResponseHandler
{
    private const int FirstBlock = 1 << 16, LargestBlock = 8 << 20, MaxAnnounced = 1 << 30;

    /// <summary>The largest model or buffer download the importer takes.</summary>
    public const long MaxBody = 1L << 30;

    private readonly string? _path;
    private readonly GltfImportFailure _cut;

    /// <summary>A body kept in memory blocks.</summary>
    public GltfDownloadBody(GltfImportFailure cut) => _cut = cut;

    /// <summary>A body written to <paramref name="path"/> (a new file).</summary>
    public GltfDownloadBody(string path, GltfImportFailure cut)
    {
        _path = path;
        _cut = cut;
    }

    /// <summary>The largest body this download takes (<see cref="MaxBody"/> unless a test asks for less).</summary>
    internal long limit { get; init; } = MaxBody;

    /// <summary>The body once received; the importer disposes it (which closes a file).</summary>
    public GltfBuffer? body { get; private set; }

    protected internal override void Receive(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        ReceiveAsync(stream, bytes.Length).GetAwaiter().GetResult();
    }

    protected internal override async Task ReceiveAsync(Stream source, long? length)
    {
        if (length > limit) throw TooLong(length.Value);
        try
        {
            if (_path != null) await ToFile(source, _path).ConfigureAwait(false);
            else await ToMemory(source, length).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            // The blocks of a refused body are garbage now: give their memory back rather than keep it for later loads.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            throw;
        }
    }

    private InvalidDataException TooLong(long length) =>
        new($"the download is {(length > limit ? length.ToString() : "over " + limit)} bytes long; a model or buffer may have at most {limit} bytes");

    private async Task ToMemory(Stream source, long? length)
    {
        var blocks = new List<ReadOnlyMemory<byte>>();
        long total = 0;
        bool announced = length is > 0 and <= MaxAnnounced;
        int next = announced ? (int)length!.Value : FirstBlock;
        while (true)
        {
            var block = GC.AllocateUninitializedArray<byte>(next);
            int filled = 0;
            while (filled < block.Length)
            {
                int n = await source.ReadAsync(block.AsMemory(filled)).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
            }
            if (filled > 0) blocks.Add(block.AsMemory(0, filled));
            total += filled;
            if (total > limit) throw TooLong(-1);
            if (filled < block.Length) break;
            // Past an announced length a small block finds the end; without one, blocks grow so a long body takes few.
            next = announced && blocks.Count == 1 ? FirstBlock : (int)Math.Clamp(total, FirstBlock, LargestBlock);
        }
        body = new GltfBuffer([.. blocks], total);
    }

    private async Task ToFile(Stream source, string path)
    {
        SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, FileOptions.Asynchronous);
            var chunk = new byte[1 << 16];
            long at = 0;
            int n;
            while ((n = await source.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                await RandomAccess.WriteAsync(file, chunk.AsMemory(0, n), at).ConfigureAwait(false);
                at += n;
                if (at > limit) throw TooLong(-1);
            }
            // On disk before it can be renamed into the cache, as every cache file is.
            RandomAccess.FlushToDisk(file);
            body = GltfBuffer.Own(file, at, _cut, Path.GetFileName(path));
        }
        catch
        {
            file?.Dispose();
            FileCleanup.TryDelete(path);
            throw;
        }
    }
}
