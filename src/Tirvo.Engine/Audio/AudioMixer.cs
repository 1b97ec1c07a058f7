// The engine's audio thread: it mixes the playing sources into blocks of 48 kHz stereo (10 ms
// each) and sends them to the output: the machine's audio device when playOnDevice is set and a
// device is there (DeviceOutput, whose own thread pulls the blocks at the device's pace), else a
// null output whose thread of our own makes a block every 10 ms of real time (nothing is heard;
// one info line says so). Each source's own block goes to that source's taps before it is added,
// and the mixed block goes to the listeners' taps, so recorders get samples on the audio thread
// either way. The mixer never touches scene objects: the main thread publishes arrays of voices
// and listener taps, replaced whole. Microphone stand-ins advance here too, one block at a time.
// Tests call MixBlock directly and turn autoStart off so that no thread competes with them.
using System.Diagnostics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Audio;

/// <summary>The mixer of the engine's audio thread, playing on the audio device or into a null output.</summary>
public sealed class AudioMixer : IDisposable
{
    private readonly object _registryLock = new();
    private readonly object _mixLock = new();
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly HashSet<Delegate> _reportedTaps = new(ReferenceEqualityComparer.Instance);
    private volatile AudioVoice[] _voiceSnapshot = [];
    private volatile AudioListener[] _listenerSnapshot = [];
    private float[] _voiceBlock = new float[AudioSettings.blockFrames * 2];
    private float[] _outputBlock = new float[AudioSettings.blockFrames * 2];
    private Thread? _thread;
    private DeviceOutput? _device;
    private volatile bool _running;
    private long _blocksMixed;

    private float _volume = 1f;
    private volatile bool _pause;

    internal AudioMixer() => Microphones = new MicrophoneService(this);

    /// <summary>The running world's mixer, made on first use; its thread stops when the world ends.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static AudioMixer Shared => Of(World.Running);

    internal static AudioMixer Of(World world) => world.Service(static _ => new AudioMixer());

    /// <summary>The microphone stand-ins this mixer's thread records.</summary>
    public MicrophoneService Microphones { get; }

    /// <summary>Master gain of the output, 0 to 1.</summary>
    public float volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>While true the output is silent.</summary>
    public bool pause
    {
        get => _pause;
        set => _pause = value;
    }

    /// <summary>Stops the thread with the world that owns the mixer.</summary>
    public void Dispose() => Stop();

    /// <summary>Whether playing a source, enabling a listener or starting a microphone starts the audio thread; tests turn it off and mix by hand.</summary>
    public bool autoStart { get; set; } = true;

    public bool isRunning => _running;

    /// <summary>Whether starting plays the mix on the machine's audio device when there is one; the desktop host turns it on.</summary>
    public bool playOnDevice { get; set; }

    /// <summary>The device backend the mix plays through while running ("PulseAudio", "ALSA", ...); null with the null output.</summary>
    public string? deviceBackend => _device?.Backend;

    /// <summary>Blocks mixed so far, by the thread or by hand.</summary>
    public long blocksMixed => Interlocked.Read(ref _blocksMixed);

    /// <summary>Starts the audio thread when <see cref="autoStart"/> allows it.</summary>
    internal void EnsureRunning()
    {
        if (autoStart && !_running) Start();
    }

    /// <summary>Starts the audio thread; a second call changes nothing.</summary>
    public void Start()
    {
        lock (_registryLock)
        {
            if (_running) return;
            _running = true;
            if (playOnDevice)
            {
                _device = DeviceOutput.TryOpen(this, out var reason);
                if (_device != null)
                {
                    Log.Info($"Audio: playing on the audio device ({_device.Backend}, {AudioSettings.outputSampleRate} Hz stereo).");
                    return;
                }
                Log.Info($"Audio: {reason}; sound is mixed but not played.");
            }
            _thread = new Thread(Run) { IsBackground = true, Name = "Tirvo audio" };
            _thread.Start();
        }
    }

    /// <summary>Stops the audio thread and waits for it.</summary>
    public void Stop()
    {
        Thread? t;
        DeviceOutput? device;
        lock (_registryLock)
        {
            _running = false;
            t = _thread;
            _thread = null;
            device = _device;
            _device = null;
        }
        if (t != null && t != Thread.CurrentThread) t.Join();
        device?.Dispose();
    }

    /// <summary>Mixes one block into <paramref name="stereo"/> (interleaved, two samples per frame) and hands it to the taps, as the audio thread does every 10 ms.</summary>
    public void MixBlock(Span<float> stereo)
    {
        if (stereo.Length % 2 != 0) throw new ArgumentException($"A stereo block needs an even number of samples, got {stereo.Length}.", nameof(stereo));
        lock (_mixLock) Mix(stereo);
    }

    internal void Register(AudioVoice voice)
    {
        lock (_registryLock)
        {
            if (!_voices.Contains(voice)) _voices.Add(voice);
            _voiceSnapshot = _voices.ToArray();
        }
    }

    internal void Unregister(AudioVoice voice)
    {
        lock (_registryLock)
        {
            if (!_voices.Remove(voice)) return;
            _voiceSnapshot = _voices.ToArray();
        }
    }

    internal void Register(AudioListener listener)
    {
        lock (_registryLock)
        {
            if (!_listeners.Contains(listener)) _listeners.Add(listener);
            _listenerSnapshot = _listeners.ToArray();
        }
    }

    internal void Unregister(AudioListener listener)
    {
        lock (_registryLock)
        {
            if (!_listeners.Remove(listener)) return;
            _listenerSnapshot = _listeners.ToArray();
        }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long produced = 0;
        double blockSeconds = (double)AudioSettings.blockFrames / AudioSettings.outputSampleRate;
        var block = new float[AudioSettings.blockFrames * 2];
        while (_running)
        {
            try
            {
                long due = (long)(clock.Elapsed.TotalSeconds / blockSeconds);
                // After a stall (a debugger, a suspended machine) pick up from now rather than race to catch up.
                if (due - produced > 10) produced = due - 1;
                while (produced < due && _running)
                {
                    MixBlock(block);
                    produced++;
                }
                Thread.Sleep(2);
            }
            catch (Exception ex)
            {
                // An exception leaving this thread would end the process.
                Log.Exception(ex);
            }
        }
    }

    private void Mix(Span<float> output)
    {
        int frames = output.Length / 2;
        if (_voiceBlock.Length < output.Length)
        {
            _voiceBlock = new float[output.Length];
            _outputBlock = new float[output.Length];
        }
        Microphones.Advance(frames, AudioSettings.outputSampleRate);

        output.Clear();
        var voices = _voiceSnapshot;
        for (int i = 0; i < voices.Length; i++)
        {
            var block = _voiceBlock.AsSpan(0, output.Length);
            if (!Render(voices[i], block, frames)) continue;
            var tap = voices[i].Tap;
            if (tap != null) Deliver(tap, block);
            for (int k = 0; k < output.Length; k++) output[k] += block[k];
        }

        float master = volume;
        if (_pause) master = 0f;
        if (master != 1f)
            for (int k = 0; k < output.Length; k++) output[k] *= master;

        var listeners = _listenerSnapshot;
        for (int i = 0; i < listeners.Length; i++)
        {
            var tap = listeners[i].Tap;
            if (tap != null) Deliver(tap, output);
        }
        Interlocked.Increment(ref _blocksMixed);
    }

    /// <summary>Writes the voice's next block (volume and mute applied) into <paramref name="block"/>; false when it is silent and idle.</summary>
    private static bool Render(AudioVoice voice, Span<float> block, int frames)
    {
        if (!voice.Playing || voice.Paused) return false;
        var clip = voice.Clip;
        if (clip == null) return false;
        int start = voice.StartGeneration;
        double pos;
        if (start != voice.AppliedGeneration)
        {
            voice.AppliedGeneration = start;
            pos = voice.StartFrame;
        }
        else
        {
            if (voice.FinishedGeneration == start) return false;
            pos = voice.Position;
        }

        var data = clip.Data;
        int channels = clip.channels;
        int length = clip.samples;
        bool loop = voice.Loop;
        float gain = voice.Mute ? 0f : voice.Volume;
        double step = (double)clip.frequency * Math.Max(0f, voice.Pitch) / AudioSettings.outputSampleRate;
        bool finished = false;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (loop && length > 0) pos %= length;
                else { finished = true; block[(f * 2)..].Clear(); break; }
            }
            int a = (int)pos;
            float t = (float)(pos - a);
            int b = a + 1;
            if (b >= length) b = loop ? 0 : -1;
            float l = Sample(data, channels, a, b, t, 0);
            float r = channels > 1 ? Sample(data, channels, a, b, t, 1) : l;
            block[f * 2] = l * gain;
            block[f * 2 + 1] = r * gain;
            pos += step;
        }
        if (!finished && !loop && pos >= length) finished = true;
        voice.Position = finished ? length : pos;
        if (finished) voice.FinishedGeneration = start;
        return true;
    }

    /// <summary>Linear interpolation between frames a and b (b = -1: silence after the end) of one channel.</summary>
    private static float Sample(float[] data, int channels, int a, int b, float t, int channel)
    {
        float x = data[a * channels + channel];
        float y = b < 0 ? 0f : data[b * channels + channel];
        return x + (y - x) * t;
    }

    private void Deliver(AudioSampleTap tap, Span<float> block)
    {
        try
        {
            tap(block, 2);
        }
        catch (Exception ex)
        {
            // A broken tap would fail every 10 ms: report it once, keep mixing.
            if (_reportedTaps.Add(tap)) Log.Exception(ex);
        }
    }
}
