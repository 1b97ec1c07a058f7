// A user-space sound server for tests: PulseAudio with one null sink, private to a temporary
// folder (its socket, runtime and config files live there), and the sink's monitor recorded with
// parec as 48 kHz stereo floats, so a test can compare what a process played with what it mixed.
// The programs come from Debian's pulseaudio and pulseaudio-utils (./tirvo test installs them).
using System.Diagnostics;

namespace Tirvo.Tests.Audio;

public sealed class SoundServer : IDisposable
{
    public const string SinkName = "tirvo_test";

    private readonly string _folder = Directory.CreateTempSubdirectory("tirvo-pulse-").FullName;
    private readonly Process _server;

    public SoundServer()
    {
        string socket = System.IO.Path.Combine(_folder, "native");
        var info = Start("pulseaudio", "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--disallow-exit",
            "--load=module-null-sink sink_name=" + SinkName + " rate=48000 channels=2",
            "--load=module-native-protocol-unix socket=" + socket + " auth-anonymous=1", "--log-target=stderr");
        _server = Process.Start(info)!;
        _server.StandardOutput.ReadToEndAsync();
        _server.StandardError.ReadToEndAsync();
        Address = "unix:" + socket;
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("the test sound server did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the server and the recorder are installed.</summary>
    public static bool Available { get; } = OnPath("pulseaudio") && OnPath("parec");

    public const string MissingReason = "pulseaudio/parec are not installed (./tirvo test installs them as root).";

    /// <summary>The value of PULSE_SERVER that reaches this server.</summary>
    public string Address { get; }

    /// <summary>Records the null sink's monitor until the returned capture is stopped.</summary>
    public Capture Record()
    {
        var info = Start("parec", "-d", SinkName + ".monitor", "--format=float32le", "--rate=48000", "--channels=2", "--raw");
        return new Capture(Process.Start(info)!);
    }

    public void Dispose()
    {
        try { _server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private ProcessStartInfo Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Everything the server and its clients read or write stays in the folder.
        info.Environment["HOME"] = _folder;
        info.Environment["XDG_RUNTIME_DIR"] = _folder;
        info.Environment["XDG_CONFIG_HOME"] = _folder;
        info.Environment["PULSE_RUNTIME_PATH"] = System.IO.Path.Combine(_folder, "runtime");
        info.Environment["PULSE_SERVER"] = "unix:" + System.IO.Path.Combine(_folder, "native");
        return info;
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(System.IO.Path.Combine(d, name)));

    /// <summary>A running recording of the sink's monitor.</summary>
    public sealed class Capture
    {
        private readonly Process _parec;
        private readonly MemoryStream _bytes = new();
        private readonly Task _reading;

        internal Capture(Process parec)
        {
            _parec = parec;
            _parec.StandardError.ReadToEndAsync();
            _reading = _parec.StandardOutput.BaseStream.CopyToAsync(_bytes);
        }

        /// <summary>Ends the recording; the interleaved stereo samples it took.</summary>
        public float[] Stop()
        {
            try { _parec.Kill(); } catch (InvalidOperationException) { }
            _reading.Wait(TimeSpan.FromSeconds(10));
            _parec.WaitForExit(5000);
            _parec.Dispose();
            var bytes = _bytes.ToArray();
            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            return samples;
        }
    }
}
