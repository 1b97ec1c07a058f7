// Checks the binary glTF container (header, version, chunks) before the parse, so each fault in
// it is reported at its own failure point, and hands back the JSON chunk's text.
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
    public static string ReadJson(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !HasMagic(span)) throw new GltfImportException(GltfImportFailure.GltfNotBinary);
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2) throw new GltfImportException(GltfImportFailure.GltfUnsupportedVersion, version.ToString());
        long declared = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        long end = Math.Min(declared, span.Length);
        if (declared > span.Length) throw new GltfImportException(GltfImportFailure.ChunkIncomplete);

        string? json = null;
        long offset = 12;
        bool first = true;
        while (offset < end)
        {
            if (offset + 8 > end) throw new GltfImportException(GltfImportFailure.ChunkIncomplete);
            long length = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)offset..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(offset + 4)..]);
            long start = offset + 8;
            if (start + length > end) throw new GltfImportException(GltfImportFailure.ChunkIncomplete);
            if (type == JsonChunk)
            {
                if (!first || length == 0) throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
                try { json = new UTF8Encoding(false, true).GetString(span.Slice((int)start, (int)length)); }
                catch (DecoderFallbackException) { throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid); }
            }
            else if (type != BinChunk) throw new GltfImportException(GltfImportFailure.ChunkUnknown, type.ToString());
            else if (first) throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
            first = false;
            // Chunks are padded to four bytes.
            offset = start + ((length + 3) & ~3L);
        }
        return json ?? throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
    }
}
