// Splits the socket channel's byte stream into records: one JSON object after another, with or
// without white space between them, however the stream was cut into receives. It works on bytes:
// every byte that shapes JSON (braces, brackets, quotes, backslash) is ASCII, and no byte of a
// multi-byte UTF-8 character is below 0x80, so strings in any script pass through untouched.
// Bytes between records that start no object are skipped up to the next "{"; a record longer than
// the limit is skipped whole (its nesting is still followed, so the next record is found).
namespace Tirvo.Runtime.Host;

/// <summary>Finds complete top-level JSON objects in a byte stream fed in arbitrary pieces.</summary>
internal sealed class SocketRecordSplitter
{
    private const int InitialCapacity = 4096;

    private readonly int _limit;
    private byte[] _record = new byte[InitialCapacity];
    private int _length;
    private int _depth;
    private bool _inString;
    private bool _escape;
    private bool _oversize;
    private bool _inStray;

    /// <param name="limit">The largest record in bytes; longer ones are skipped.</param>
    public SocketRecordSplitter(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        _limit = limit;
    }

    /// <summary>Called with each complete record, in stream order; the span is valid during the call only.</summary>
    public delegate void RecordHandler(ReadOnlySpan<byte> record);

    /// <summary>Why bytes were skipped: stray bytes between records, or a record over the limit.</summary>
    public delegate void SkipHandler(string reason);

    /// <summary>Consumes <paramref name="chunk"/>, handing out every record it completes.</summary>
    public void Feed(ReadOnlySpan<byte> chunk, RecordHandler onRecord, SkipHandler onSkip)
    {
        for (int i = 0; i < chunk.Length; i++)
        {
            byte b = chunk[i];
            if (_depth == 0)
            {
                if (b == (byte)'{')
                {
                    _inStray = false;
                    _depth = 1;
                    _length = 0;
                    _oversize = false;
                    Append(b, onSkip);
                }
                else if (!IsWhiteSpace(b) && !_inStray)
                {
                    _inStray = true;
                    onSkip("bytes that start no JSON object were skipped up to the next '{'");
                }
                continue;
            }

            Append(b, onSkip);
            if (_inString)
            {
                if (_escape) _escape = false;
                else if (b == (byte)'\\') _escape = true;
                else if (b == (byte)'"') _inString = false;
                continue;
            }
            switch (b)
            {
                case (byte)'"': _inString = true; break;
                case (byte)'{' or (byte)'[': _depth++; break;
                case (byte)'}' or (byte)']':
                    if (--_depth == 0) Complete(onRecord);
                    break;
            }
        }
    }

    private void Append(byte b, SkipHandler onSkip)
    {
        if (_oversize) return;
        if (_length == _limit)
        {
            _oversize = true;
            _length = 0;
            onSkip($"a record longer than {_limit} bytes was skipped");
            return;
        }
        if (_length == _record.Length) Array.Resize(ref _record, Math.Min(_record.Length * 2, _limit));
        _record[_length++] = b;
    }

    private void Complete(RecordHandler onRecord)
    {
        bool deliver = !_oversize;
        int length = _length;
        _oversize = false;
        _length = 0;
        if (deliver) onRecord(_record.AsSpan(0, length));
        // One huge record must not pin its buffer for the rest of the connection.
        if (_record.Length > 16 * InitialCapacity) _record = new byte[InitialCapacity];
    }

    private static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
}
