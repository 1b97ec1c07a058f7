// The machine's audio device as the mixer's output, through raylib's audio device: one float
// stereo stream at the mixer's rate whose callback (on the device's own thread) pulls the mix in
// blocks, so the device's clock paces the mixing and every tap still sees each block. Opening
// reports which backend the library found; its "Null" backend plays nothing, so it counts as no
// device. While opening, the library's log is captured through the engine's one route of it: the
// informative lines serve the backend check and the first warning or worse becomes the reason
// given; otherwise warnings and worse go to stderr, away from the host protocol on stdout.
// Depends on Raylib-cs, the engine's route of its log and the mixer.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Audio;

/// <summary>Plays the mixer's output on the machine's audio device.</summary>
internal sealed unsafe class DeviceOutput : IDisposable
{
    // About 21 ms per refill at 48 kHz: short enough to follow the scene, long enough not to starve.
    private const int BufferFrames = 1024;

    /// <summary>0.5 x (3 - 0.5²) x 0.5: the library's pan gain at the centre.</summary>
    private const float CentrePanGain = 0.6875f;

    private static DeviceOutput? s_current;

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
        string? backend = null, failure = null;
        RaylibLog.Capture((level, text) =>
        {
            const string marker = "Backend:";
            int at = text.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                // "Backend: miniaudio | PulseAudio": the part after the library's name.
                var name = text[(at + marker.Length)..];
                int cut = name.LastIndexOfAny(['|', '/']);
                backend = (cut >= 0 ? name[(cut + 1)..] : name).Trim();
            }
            // A failure is the reason the caller reports, not a line of its own.
            if (level >= (int)Rl.TraceLogLevel.Warning) failure ??= text.Trim();
        }, () =>
        {
            bool quiet = SetAlsaErrorHandler(&IgnoreAlsaError);
            try { Rl.Raylib.InitAudioDevice(); }
            finally
            {
                if (quiet) SetAlsaErrorHandler(null);
            }
        });
        if (!Rl.Raylib.IsAudioDeviceReady())
        {
            reason = "no audio device could be opened" + (failure == null ? "" : $" ({failure})");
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
}
