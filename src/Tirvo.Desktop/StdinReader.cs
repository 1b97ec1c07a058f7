// Reads host calls from stdin on a background thread, so a host that writes nothing never stalls
// the frame. Lines wait in arrival order until the frame takes them; the end of the input or a
// read failure only ends the reading, never the run.
using System.Collections.Concurrent;

namespace Tirvo.Desktop;

/// <summary>Collects the lines of a text reader on a background thread for the frame loop to take.</summary>
public sealed class StdinReader(TextReader input)
{
    private readonly ConcurrentQueue<string> _lines = new();
    private Thread? _thread;
    private volatile bool _ended;

    /// <summary>True once the input has ended (or failed) and every line has been queued.</summary>
    public bool Ended => _ended;

    public void Start()
    {
        if (_thread != null) return;
        // A background thread: a host that never closes stdin must not keep the process alive.
        _thread = new Thread(ReadAll) { IsBackground = true, Name = "Tirvo stdin" };
        _thread.Start();
    }

    /// <summary>Takes the oldest waiting line.</summary>
    public bool TryTake(out string line) => _lines.TryDequeue(out line!);

    /// <summary>Lines that have arrived and not been taken.</summary>
    public int Count => _lines.Count;

    private void ReadAll()
    {
        try
        {
            while (input.ReadLine() is { } line) _lines.Enqueue(line);
        }
        catch (Exception)
        {
            // The host closed or broke the pipe: host calls stop, the run goes on. An exception
            // leaving this thread would end the process, so none may.
        }
        finally { _ended = true; }
    }
}
