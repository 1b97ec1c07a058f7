// Where a model or buffer download goes while it arrives, so that it is held once: into a file
// (the cache's own folder, when the answer will be cached; read in place afterwards through the
// handle that wrote it) or into memory blocks that are never copied into one array (a body of
// announced length arrives in one block). A transfer that breaks off deletes the file.
using Microsoft.Win32.SafeHandles;
using Tirvo.Engine.Data;
using Tirvo.Engine.Net;

namespace Tirvo.Engine.Gltf;

/// <summary>Receives a model or buffer body into a file or into memory blocks, read in place by the importer.</summary>
internal sealed class GltfDownloadBody : ResponseHandler
{
    private const int FirstBlock = 1 << 16, LargestBlock = 8 << 20, MaxAnnounced = 1 << 30;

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

    /// <summary>The body once received; the importer disposes it (which closes a file).</summary>
    public GltfBuffer? body { get; private set; }

    protected internal override void Receive(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        ReceiveAsync(stream, bytes.Length).GetAwaiter().GetResult();
    }

    protected internal override Task ReceiveAsync(Stream source, long? length) => _path != null ? ToFile(source, _path) : ToMemory(source, length);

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
