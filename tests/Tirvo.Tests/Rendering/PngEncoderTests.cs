// Encoder round trips through the image decoder, chunk layout and the CRC-32 of the chunks.
using System.Text;
using StbImageSharp;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Checks that encoded PNG files decode to the same pixels and are well formed byte by byte. Noise
/// and Gradient supply RGBA pixels, four bytes each in row order, for the round trip and the chunk
/// walk. The walk relies on the same Crc32 code that is tested separately against known values.
/// </summary>
[Collection("Serial")]
public sealed class PngEncoderTests
{
    /// <summary>
    /// The fixed seed makes a failure repeatable.
    /// </summary>
    private static byte[] Noise(int width, int height, int seed)
    {
        var bytes = new byte[width * height * 4];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Gradient(int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // The cast keeps the low byte, so x 37 gives 259 and is stored as 3.
                bytes[i] = (byte)(x * 7);
                bytes[i + 1] = (byte)(y * 5);
                bytes[i + 2] = (byte)(x + y);
                bytes[i + 3] = (byte)(255 - y);
            }
        return bytes;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 5)]
    [InlineData(1, 9)]
    [InlineData(255, 3)]
    [InlineData(64, 33)]
    public void Decoding_the_encoded_file_gives_back_every_pixel(int width, int height)
    {
        foreach (var pixels in new[] { Noise(width, height, width * 31 + height), Gradient(width, height) })
        {
            var png = PngEncoder.EncodeRgba(pixels, width, height);
            var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((width, height), (decoded.Width, decoded.Height));
            // The decoder is asked for four channels anyway, so this shows that the file itself
            // stores alpha.
            Assert.Equal(ColorComponents.RedGreenBlueAlpha, decoded.SourceComp);
            Assert.Equal(pixels, decoded.Data);
        }
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Chunk_checksum_matches_the_standard_crc32(string text, uint expected)
    {
        uint crc = Tirvo.Engine.Data.Crc32.Compute(Encoding.ASCII.GetBytes(text));
        Assert.Equal(expected, crc);
    }

    [Fact]
    public void Every_chunk_carries_the_checksum_of_its_type_and_data()
    {
        var png = PngEncoder.EncodeRgba(Gradient(20, 10), 20, 10);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var types = new List<string>();
        int at = 8;
        while (at < png.Length)
        {
            // Lengths are big-endian and count the data only.
            int length = png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
            // The checksum covers type and data but not the length field.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint stored = (uint)(png[at + 8 + length] << 24 | png[at + 9 + length] << 16 | png[at + 10 + length] << 8 | png[at + 11 + length]);
            Assert.Equal(Tirvo.Engine.Data.Crc32.Compute(typeAndData), stored);
            types.Add(Encoding.ASCII.GetString(typeAndData[..4]));
            // Length, type and checksum take 4 bytes each, so an IEND chunk with no data advances
            // by 12.
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        // Ending exactly at the file's length rules out trailing bytes.
        Assert.Equal(png.Length, at);
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(2, 0, 0)]
    [InlineData(2, 2, 15)]
    public void Rejects_sizes_that_do_not_match_the_data(int width, int height, int bytes)
    {
        // Zero sizes are refused even when the byte count agrees, as 2 by 0 with 0 bytes; 2 by 2
        // needs 16 bytes, so 15 is one short. ThrowsAny also accepts subclasses of
        // ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.EncodeRgba(new byte[bytes], width, height));
    }
}
