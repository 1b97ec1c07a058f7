// Reads host calls from stdin on a background thread, so a host that writes nothing never stalls
// the frame. Lines wait in arrival order until the frame takes them; the end of the input or a
// read failure only ends the reading, never the run. A line ends at "\n" (a "\r" before it is
// dropped) and may hold at most MaxLineBytes bytes: a longer one is counted while it streams by,
// never held, and comes out as a skipped entry in its place, so memory stays bounded and the
// reader goes on with the next line.
using System.Collections.Concurrent;
using System.Text;

namespace Tirvo.Desktop;

/// <summary>Collects the lines of a byte stream on a background thread for the frame loop to take.</summary>
public sealed class StdinReader(Stream input)
{
    /// <summary>The longest host-call line taken, in bytes (16 MiB), without its line end.</summary>
    public const int MaxLineBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ConcurrentQueue<StdinLine> _lines = new();
    private Thread? _thread;
    private volatile bool _ended;
    private bool _lastWasCr; // whether the last byte read before the line end was "\r"; read-thread only

    /// <summary>True once the input has ended (or failed) and every line has been queued.</summary>
    public bool Ended => _ended;

    public void Start()
    {
        if (_thread != null) return;
        // A background thread: a host that never closes stdin must not keep the process alive.
        _thread = new Thread(ReadAll) { IsBackground = true, Name = "Tirvo stdin" };
        _thread.Start();
    }

    /// <summary>Takes the oldest waiting line (or the record of a skipped one).</summary>
    public bool TryTake(out StdinLine line) => _lines.TryDequeue(out line);

    /// <summary>Lines that have arrived and not been taken.</summary>
    public int Count => _lines.Count;

    private void ReadAll()
    {
        try
        {
            var buffer = new byte[64 * 1024];
            var line = new MemoryStream();
            long skipped = -1; // the length of the over-long line streaming by, or -1
            bool first = true;
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                while (true)
                {
                    int newline = Array.IndexOf(buffer, (byte)'\n', start, n - start);
                    int end = newline < 0 ? n : newline;
                    int count = end - start;
                    if (count > 0) _lastWasCr = buffer[end - 1] == (byte)'\r';
                    if (skipped >= 0) skipped += count;
                    else if (line.Length + count > MaxLineBytes + 1)
                    {
                        // One byte of room for a "\r" that may still end the line.
                        skipped = line.Length + count;
                        line.SetLength(0);
                        line.Capacity = 0;
                    }
                    else line.Write(buffer, start, count);
                    if (newline < 0) break;
                    Emit(line, ref skipped, ref first);
                    start = newline + 1;
                }
            }
            if (line.Length > 0 || skipped >= 0) Emit(line, ref skipped, ref first);
        }
        catch (Exception)
        {
            // The host closed or broke the pipe: host calls stop, the run goes on. An exception
            // leaving this thread would end the process, so none may.
        }
        finally { _ended = true; }
    }

    private void Emit(MemoryStream line, ref long skipped, ref bool first)
    {
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        if (first && bytes.StartsWith(Utf8.Preamble)) bytes = bytes[Utf8.Preamble.Length..];
        first = false;
        if (skipped >= 0) _lines.Enqueue(new StdinLine(null, _lastWasCr ? skipped - 1 : skipped));
        else if (bytes.Length > MaxLineBytes) _lines.Enqueue(new StdinLine(null, bytes.Length));
        else _lines.Enqueue(new StdinLine(Utf8.GetString(bytes), bytes.Length));
        skipped = -1;
        line.SetLength(0);
    }
}
