// The machine's audio device as the mixer's output, through raylib's audio device: one float
// stereo stream at the mixer's rate whose callback (on the device's own thread) pulls the mix in
// blocks, so the device's clock paces the mixing and every tap still sees each block. Opening
// reports which backend the library found; its "Null" backend plays nothing, so it counts as no
// device. The library's log is routed away from stdout (which may carry the host protocol):
// warnings and worse go to stderr (while opening, they become the reason given), the
// informative lines only serve the backend check.
// Depends on Raylib-cs and the mixer.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Audio;

/// <summary>Plays the mixer's output on the machine's audio device.</summary>
internal sealed unsafe class DeviceOutput : IDisposable
{
    // About 21 ms per refill at 48 kHz: short enough to follow the scene, long enough not to starve.
    private const int BufferFrames = 1024;

    /// <summary>0.5 x (3 - 0.5²) x 0.5: the library's pan gain at the centre.</summary>
    private const float CentrePanGain = 0.6875f;

    private static readonly object s_logLock = new();
    private static DeviceOutput? s_current;
    private static string? s_backend;
    private static string? s_failure;
    private static bool s_capturing;

    private readonly AudioMixer _mixer;
    private Rl.AudioStream _stream;
    private bool _disposed;

    private DeviceOutput(AudioMixer mixer, Rl.AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    /// <summary>The backend the library plays through ("PulseAudio", "ALSA", ...).</summary>
    public string Backend { get; private init; } = "";

    /// <summary>Opens the device and starts pulling from <paramref name="mixer"/>; null with the reason when there is no device to play on.</summary>
    public static DeviceOutput? TryOpen(AudioMixer mixer, out string reason)
    {
        string? backend;
        lock (s_logLock)
        {
            s_backend = null;
            s_failure = null;
            s_capturing = true;
            try
            {
                Rl.Raylib.SetTraceLogCallback(&RouteLog);
                Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Info);
                bool quiet = SetAlsaErrorHandler(&IgnoreAlsaError);
                try { Rl.Raylib.InitAudioDevice(); }
                finally
                {
                    if (quiet) SetAlsaErrorHandler(null);
                }
            }
            finally
            {
                Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
                s_capturing = false;
            }
            backend = s_backend;
        }
        if (!Rl.Raylib.IsAudioDeviceReady())
        {
            reason = "no audio device could be opened" + (s_failure == null ? "" : $" ({s_failure})");
            return null;
        }
        if (backend == null || backend.Equals("Null", StringComparison.OrdinalIgnoreCase))
        {
            Rl.Raylib.CloseAudioDevice();
            reason = "no audio device: the audio library found only its null backend";
            return null;
        }
        Rl.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Rl.Raylib.LoadAudioStream((uint)AudioSettings.outputSampleRate, 32, 2);
        if (!Rl.Raylib.IsAudioStreamValid(stream))
        {
            Rl.Raylib.CloseAudioDevice();
            reason = "the audio device refused a 48 kHz stereo stream";
            return null;
        }
        var output = new DeviceOutput(mixer, stream) { Backend = backend };
        Volatile.Write(ref s_current, output);
        // The library pans a stereo stream with a sine law whose centre gain is 0.6875 a side: undone, so the mix plays at its own level.
        Rl.Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
        Rl.Raylib.SetAudioStreamCallback(stream, &Fill);
        Rl.Raylib.PlayAudioStream(stream);
        reason = "";
        return output;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Volatile.Write(ref s_current, null);
        Rl.Raylib.StopAudioStream(_stream);
        Rl.Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Rl.Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        // Runs on the device's thread inside native code: nothing may escape.
        var samples = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var output = Volatile.Read(ref s_current);
            if (output == null)
            {
                samples.Clear();
                return;
            }
            int block = AudioSettings.blockFrames * 2;
            for (int at = 0; at < samples.Length; at += block)
                output._mixer.MixBlock(samples.Slice(at, Math.Min(block, samples.Length - at)));
        }
        catch (Exception ex)
        {
            samples.Clear();
            try { Log.Exception(ex); }
            catch (Exception) { }
        }
    }

    /// <summary>Sets ALSA's error handler (null: its default, which prints to stderr); false when ALSA is not installed.</summary>
    private static bool SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's error handler takes a format and variable arguments; ignoring the line, it reads none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    // Probing a machine without a sound card makes ALSA print its configuration errors straight to
    // stderr, a dozen lines for one missing device; while opening they are left out.
    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RouteLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Rl.Logging.GetLogMessage((nint)format, (nint)args);
            if (s_capturing)
            {
                const string marker = "Backend:";
                int at = text.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    // "Backend: miniaudio | PulseAudio": the part after the library's name.
                    var name = text[(at + marker.Length)..];
                    int cut = name.LastIndexOfAny(['|', '/']);
                    s_backend = (cut >= 0 ? name[(cut + 1)..] : name).Trim();
                }
            }
            // While opening, a failure is the reason the caller reports, not a line of its own.
            if (s_capturing && level >= (int)Rl.TraceLogLevel.Warning) s_failure ??= text.Trim();
            else if (level >= (int)Rl.TraceLogLevel.Warning) Console.Error.WriteLine("raylib: " + text);
        }
        catch (Exception) { }
    }
}
