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
    public static string ReadJson(byte[] data) => ReadJson(data, out _);

    /// <summary>The JSON chunk's text and the binary chunk (empty when there is none); throws the failure of the first fault met.</summary>
    public static string ReadJson(byte[] data, out ArraySegment<byte> bin)
    {
        bin = ArraySegment<byte>.Empty;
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
            else if (bin.Count == 0) bin = new ArraySegment<byte>(data, (int)start, (int)length);
            first = false;
            // Chunks are padded to four bytes.
            offset = start + ((length + 3) & ~3L);
        }
        return json ?? throw new GltfImportException(GltfImportFailure.ChunkJsonInvalid);
    }

    /// <summary>A binary glTF file of <paramref name="json"/> and <paramref name="bin"/> (no binary chunk when empty).</summary>
    public static byte[] Write(string json, ArraySegment<byte> bin)
    {
        var text = Encoding.UTF8.GetBytes(json);
        int jsonLength = (text.Length + 3) & ~3;
        int binLength = (bin.Count + 3) & ~3;
        int total = 12 + 8 + jsonLength + (bin.Count == 0 ? 0 : 8 + binLength);
        var data = new byte[total];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], JsonChunk);
        s.Slice(20, jsonLength).Fill((byte)' ');
        text.CopyTo(s[20..]);
        if (bin.Count > 0)
        {
            int o = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(o + 4)..], BinChunk);
            bin.AsSpan().CopyTo(s[(o + 8)..]);
        }
        return data;
    }
}
