// The bytes of a glTF file or buffer as the importer reads them: in memory (one block, or the
// blocks a download arrived in) or a range of a file that stays open while the model loads, read
// on demand straight into the caller's arrays, so a model on disk is never held whole. A file
// that turns out shorter than when its length was taken (changed while the model loaded) fails
// with the failure its owner names, never with a short or stale read.
using Microsoft.Win32.SafeHandles;

namespace Tirvo.Engine.Gltf;

/// <summary>The bytes of one glTF file or buffer, in memory or in an open file.</summary>
internal sealed class GltfBuffer : IDisposable
{
    private readonly ReadOnlyMemory<byte>[] _blocks;
    private readonly SafeFileHandle? _file;
    private readonly bool _ownsFile;
    private readonly long _start;
    private readonly GltfImportFailure _cut;
    private readonly string _name;

    public static readonly GltfBuffer Empty = new(ReadOnlyMemory<byte>.Empty);

    /// <summary>Bytes in memory.</summary>
    public GltfBuffer(ReadOnlyMemory<byte> bytes) : this([bytes], bytes.Length) { }

    /// <summary>Bytes in memory, in blocks one after the other (a download as it arrived).</summary>
    public GltfBuffer(ReadOnlyMemory<byte>[] blocks, long length) : this(blocks, 0, length) { }

    private GltfBuffer(ReadOnlyMemory<byte>[] blocks, long start, long length)
    {
        _blocks = blocks;
        _start = start;
        Length = length;
        _name = "";
    }

    private GltfBuffer(SafeFileHandle file, bool owns, long start, long length, GltfImportFailure cut, string name)
    {
        _blocks = [];
        _file = file;
        _ownsFile = owns;
        _start = start;
        Length = length;
        _cut = cut;
        _name = name;
    }

    /// <summary>The whole file at <paramref name="path"/>, open for reading until disposed; <paramref name="cut"/> is the failure of a file that shrinks meanwhile.</summary>
    public static GltfBuffer Open(string path, GltfImportFailure cut)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try { return new GltfBuffer(file, owns: true, 0, RandomAccess.GetLength(file), cut, Path.GetFileName(path)); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="file"/>, which the buffer closes when disposed.</summary>
    public static GltfBuffer Own(SafeFileHandle file, long length, GltfImportFailure cut, string name) => new(file, owns: true, 0, length, cut, name);

    public long Length { get; }

    /// <summary>True when the bytes are read from a file.</summary>
    public bool InFile => _file != null;

    /// <summary>Bytes <paramref name="offset"/> to <paramref name="offset"/> + <paramref name="length"/>, read where this buffer's are; a file read then fails with <paramref name="cut"/>.</summary>
    public GltfBuffer Slice(long offset, long length, GltfImportFailure cut)
    {
        if (offset < 0 || length < 0 || offset + length > Length) throw new ArgumentOutOfRangeException(nameof(offset));
        return _file != null ? new GltfBuffer(_file, owns: false, _start + offset, length, cut, _name) : new GltfBuffer(_blocks, _start + offset, length);
    }

    /// <summary>The bytes as one block of memory when they are in memory in one block.</summary>
    public bool TryGetMemory(out ReadOnlyMemory<byte> memory)
    {
        bool one = _file == null && _blocks.Length == 1;
        memory = one ? _blocks[0].Slice((int)_start, (int)Length) : default;
        return one;
    }

    /// <summary>Fills <paramref name="into"/> with the bytes from <paramref name="offset"/> on, which the caller checked to lie inside.</summary>
    public void Read(long offset, Span<byte> into)
    {
        if (offset < 0 || offset + into.Length > Length) throw new ArgumentOutOfRangeException(nameof(offset));
        if (_file == null)
        {
            offset += _start;
            foreach (var block in _blocks)
            {
                if (into.IsEmpty) return;
                if (offset >= block.Length)
                {
                    offset -= block.Length;
                    continue;
                }
                int n = (int)Math.Min(block.Length - offset, into.Length);
                block.Span.Slice((int)offset, n).CopyTo(into);
                into = into[n..];
                offset = 0;
            }
            return;
        }
        long at = _start + offset;
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(_file, into[done..], at + done);
            if (n <= 0)
                throw new GltfImportException(_cut, $"{_name} ended at byte {at + done} while the model loaded, short of the {_start + Length} bytes it had (the file changed)");
            done += n;
        }
    }

    /// <summary>A copy of bytes <paramref name="offset"/> to <paramref name="offset"/> + <paramref name="length"/>.</summary>
    public byte[] ToArray(long offset, int length)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(length);
        Read(offset, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_ownsFile) _file!.Dispose();
    }
}
