// The stdin reader's lines: "\n" ends a line (a "\r" before it is dropped), a byte order mark at
// the start is dropped, a last line without an end still counts, and a line longer than the bound
// comes out as a skipped entry in its place while the lines after it arrive as usual.
using System.Text;
using Tirvo.Desktop;

namespace Tirvo.Tests.Desktop;

public sealed class StdinReaderTests
{
    /// <summary>A stream of <paramref name="filler"/> bytes of 'x' between a prefix and a suffix, made as it is read.</summary>
    private sealed class GeneratedStream(byte[] prefix, long filler, byte[] suffix) : Stream
    {
        private long _at;
        private long Length_ => prefix.Length + filler + suffix.Length;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = 0;
            while (n < count && _at < Length_)
            {
                buffer[offset + n++] = _at < prefix.Length ? prefix[_at]
                    : _at < prefix.Length + filler ? (byte)'x'
                    : suffix[_at - prefix.Length - filler];
                _at++;
            }
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => Length_;
        public override long Position { get => _at; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static List<StdinLine> ReadAll(Stream input)
    {
        var reader = new StdinReader(input);
        reader.Start();
        while (!reader.Ended) Thread.Sleep(5);
        var lines = new List<StdinLine>();
        while (reader.TryTake(out var line)) lines.Add(line);
        return lines;
    }

    [Fact]
    public void Line_ends_a_leading_byte_order_mark_and_a_last_line_without_an_end()
    {
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("first\r\nsecond é\n\nlast")).ToArray();
        var lines = ReadAll(new MemoryStream(bytes));
        Assert.Equal(["first", "second é", "", "last"], lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(200L * 1024 * 1024, false)]
    public void A_line_longer_than_the_bound_is_skipped_in_its_place_and_reading_goes_on(long over, bool taken)
    {
        var length = StdinReader.MaxLineBytes + over;
        var input = new GeneratedStream("before\n"u8.ToArray(), length, "\r\nafter\n"u8.ToArray());
        var lines = ReadAll(input);

        Assert.Equal(3, lines.Count);
        Assert.Equal("before", lines[0].Text);
        Assert.Equal(length, lines[1].Length);
        Assert.Equal(taken, lines[1].Text != null);
        Assert.Equal("after", lines[2].Text);
    }
}
