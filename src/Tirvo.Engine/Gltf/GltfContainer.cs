// Checks the binary glTF container (header, version, chunks) before the parse, so each fault in
// it is reported at its own failure point, and hands back the JSON chunk's text and where the
// binary chunk lies (in memory or in the open file).
using System.Buffers.Binary;
using System.Text;

namespace Tirvo.Engine.Gltf;

/// <summary>Reads the header and chunk list of a binary glTF file.</summary>
internal static class GltfContainer
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>True when <paramref name="data"/> starts with the binary glTF magic.</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) == Magic;

    /// <summary>The JSON chunk's text; throws the failure of the first fault met.</summary>
    public static string ReadJson(byte[] data) => ReadJson(new GltfBuffer(data), out _);

    /// <summary>
    /// The JSON chunk's text and the binary chunk (empty when there is none), read where the file's bytes are
    /// (the binary chunk is not read, only found); throws the failure of the first fault met.
    /// </summary>
    public static string ReadJson(GltfBuffer file, out GltfBuffer bin)
    {
        bin = GltfBuffer.Empty;
        Span<byte> head = stackalloc byte[12];
        if (file.Length < 12) throw new GltfImportException(GltfImportFailure.GltfNotBinary);
        file.Read(0, head);
        if (!HasMagic(head)) throw new GltfImportException(GltfImportFailure.GltfNotBinary);
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        if (version != 2) throw new GltfImportException(GltfImportFailure.GltfUnsupportedVersion, version.ToString());
        long declared = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        if (declared > file.Length) throw new GltfImportException(GltfImportFailure.ChunkIncomplete);
        long end = declared;

        string? json = null;
        long offset = 12;
        bool first = true;
        Span<byte> chunk = stackalloc byte[8];
        while (offset < end)
        {
            if (offset + 8 > end) throw new GltfImportException(GltfImportFailure.ChunkIncomplete);
            file.Read(offset, chunk);
            long length = BinaryPrimitives.ReadUInt32LittleEndian(chunk);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long start = offset + 8;
            if (start + length > end) throw new GltfImportException(GltfImportFailure.ChunkIncomplete);
            if (type == JsonChunk)
            {
                if (!first || length == 0) throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
                var text = file.TryGetMemory(out var memory) ? memory.Span.Slice((int)start, (int)length) : file.ToArray(start, (int)length);
                try { json = new UTF8Encoding(false, true).GetString(text); }
                catch (DecoderFallbackException) { throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid); }
            }
            else if (type != BinChunk) throw new GltfImportException(GltfImportFailure.ChunkUnknown, type.ToString());
            else if (first) throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
            // A file that shrinks before the chunk is read was cut short, as a short file is.
            else if (bin.Length == 0) bin = file.Slice(start, length, GltfImportFailure.ChunkIncomplete);
            first = false;
            // Chunks are padded to four bytes.
            offset = start + ((length + 3) & ~3L);
        }
        return json ?? throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
    }
}
