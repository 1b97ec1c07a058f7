// Builds small baseline JPEG files in code: 8-pixel-wide images made of flat 8x8 blocks stacked
// top to bottom, each block one colour. Flat blocks need only DC coefficients, so the file uses an
// all-ones quantisation table, a DC Huffman table of twelve 4-bit codes and an AC table holding
// only end-of-block; small enough to write by hand, real enough for any decoder.
namespace Tirvo.Tests.Rendering;

/// <summary>Writes flat-block baseline JPEG images for decoding tests.</summary>
internal static class JpegFixture
{
    /// <summary>A JPEG 8 pixels wide and 8 × blocks.Length high; blocks run from the top down.</summary>
    public static byte[] FlatBlocks(params (byte R, byte G, byte B)[] blocks)
    {
        var f = new List<byte>();
        void Marker(int m) { f.Add(0xFF); f.Add((byte)m); }
        void Word(int w) { f.Add((byte)(w >> 8)); f.Add((byte)w); }

        Marker(0xD8);
        Marker(0xDB); Word(67); f.Add(0);
        for (int i = 0; i < 64; i++) f.Add(1);
        Marker(0xC0); Word(17); f.Add(8); Word(8 * blocks.Length); Word(8); f.Add(3);
        for (int c = 1; c <= 3; c++) { f.Add((byte)c); f.Add(0x11); f.Add(0); }
        // DC table 0: categories 0..11, all 4 bits long (codes 0000..1011).
        Marker(0xC4); Word(3 + 16 + 12); f.Add(0x00);
        for (int len = 1; len <= 16; len++) f.Add((byte)(len == 4 ? 12 : 0));
        for (int s = 0; s < 12; s++) f.Add((byte)s);
        // AC table 0: only end-of-block, code "0".
        Marker(0xC4); Word(3 + 16 + 1); f.Add(0x10);
        for (int len = 1; len <= 16; len++) f.Add((byte)(len == 1 ? 1 : 0));
        f.Add(0x00);
        Marker(0xDA); Word(12); f.Add(3);
        for (int c = 1; c <= 3; c++) { f.Add((byte)c); f.Add(0x00); }
        f.Add(0); f.Add(63); f.Add(0);

        var bits = new BitWriter(f);
        var previous = new int[3];
        foreach (var (r, g, b) in blocks)
        {
            double y = 0.299 * r + 0.587 * g + 0.114 * b;
            double cb = 128 - 0.168736 * r - 0.331264 * g + 0.5 * b;
            double cr = 128 + 0.5 * r - 0.418688 * g - 0.081312 * b;
            int[] dc = [(int)Math.Round(8 * (y - 128)), (int)Math.Round(8 * (cb - 128)), (int)Math.Round(8 * (cr - 128))];
            for (int c = 0; c < 3; c++)
            {
                int diff = dc[c] - previous[c];
                previous[c] = dc[c];
                int size = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
                bits.Write(size, 4);
                if (size > 0) bits.Write(diff > 0 ? diff : diff + (1 << size) - 1, size);
                bits.Write(0, 1);
            }
        }
        bits.Flush();
        Marker(0xD9);
        return f.ToArray();
    }

    private sealed class BitWriter(List<byte> output)
    {
        private int _buffer;
        private int _count;

        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _buffer = _buffer << 1 | (value >> i & 1);
                if (++_count == 8) Emit();
            }
        }

        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        private void Emit()
        {
            output.Add((byte)_buffer);
            // A data 0xFF is stuffed with 0x00 so it cannot read as a marker.
            if (_buffer == 0xFF) output.Add(0);
            _buffer = 0;
            _count = 0;
        }
    }
}
