// Writes 8-bit RGBA or RGB images as PNG files: signature, IHDR, one zlib-compressed IDAT (each row
// filtered with "none" or "up", whichever is smaller by a cheap estimate), IEND. Chunk CRCs are
// computed here (CRC-32, ISO 3309), since no hashing package is referenced. Depends on
// System.IO.Compression.ZLibStream only.
using System.Buffers.Binary;
using System.IO.Compression;

using Tirvo.Engine.Data;

namespace Tirvo.Engine.Rendering;

/// <summary>Encodes RGBA or RGB pixels, top row first, as a PNG file.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>PNG bytes for <paramref name="rgba"/>: width × height × 4 bytes, top row first.</summary>
    public static byte[] EncodeRgba(ReadOnlySpan<byte> rgba, int width, int height) => Encode(rgba, width, height, 4);

    /// <summary>PNG bytes for <paramref name="rgb"/>: width × height × 3 bytes, top row first.</summary>
    public static byte[] EncodeRgb(ReadOnlySpan<byte> rgb, int width, int height) => Encode(rgb, width, height, 3);

    private static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"PNG size must be positive, got {width}x{height}.");
        long expected = (long)width * height * channels;
        if (pixels.Length != expected)
            throw new ArgumentException($"A {width}x{height} {(channels == 4 ? "RGBA" : "RGB")} image needs {expected} bytes, got {pixels.Length}.", nameof(pixels));

        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = channels == 4 ? (byte)6 : (byte)2; // colour type: truecolour with or without alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR"u8, header);

        WriteChunk(file, "IDAT"u8, Compress(pixels, width * channels, height));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static byte[] Compress(ReadOnlySpan<byte> pixels, int rowBytes, int height)
    {
        var line = new byte[rowBytes + 1];
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * rowBytes, rowBytes);
                // "Up" pays off on smooth images (screenshots, gradients); flat rows gain nothing from it.
                if (y > 0 && UpIsSmaller(row, pixels.Slice((y - 1) * rowBytes, rowBytes)))
                {
                    line[0] = 2;
                    var above = pixels.Slice((y - 1) * rowBytes, rowBytes);
                    for (int i = 0; i < rowBytes; i++) line[i + 1] = (byte)(row[i] - above[i]);
                }
                else
                {
                    line[0] = 0;
                    row.CopyTo(line.AsSpan(1));
                }
                z.Write(line);
            }
        }
        return packed.ToArray();
    }

    private static bool UpIsSmaller(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above)
    {
        long plain = 0, up = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Bytes read as signed distances from zero, the usual estimate of how well a row compresses.
            plain += Math.Abs((int)(sbyte)row[i]);
            up += Math.Abs((int)(sbyte)(byte)(row[i] - above[i]));
        }
        return up < plain;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
