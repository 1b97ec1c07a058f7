// The microphone stand-in: this machine has none, so the device list is empty unless code (or
// the TIRVO_MICROPHONE setting: "tone:<Hz>" or "wav:<path>") adds a stand-in device with a tone
// or a clip. Start records into a mono clip that the audio thread fills one block at a time,
// in real time, as a device would; GetPosition tells how far it has written. Each world's mixer has its own. Depends on the mixer.
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Audio;

/// <summary>One world's microphone devices: stand-ins that record a tone or a clip; <see cref="Microphone"/> shows the running world's.</summary>
public sealed class MicrophoneService
{
    private readonly object _gate = new();
    private readonly List<(string Name, MicrophoneSignal Signal)> _devices = new();
    private readonly AudioMixer _mixer;
    private volatile Recording[] _recordings = [];
    private bool _settingRead;

    internal MicrophoneService(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Names of the available devices; empty when none is set up.</summary>
    public string[] devices
    {
        get
        {
            lock (_gate)
            {
                ReadSetting();
                var names = new string[_devices.Count];
                for (int i = 0; i < names.Length; i++) names[i] = _devices[i].Name;
                return names;
            }
        }
    }

    /// <summary>Adds (or replaces) a stand-in device; the first device added is the default one.</summary>
    public void AddDevice(string name, MicrophoneSignal signal)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(signal);
        lock (_gate)
        {
            ReadSetting();
            int i = _devices.FindIndex(d => d.Name == name);
            if (i >= 0) _devices[i] = (name, signal);
            else _devices.Add((name, signal));
        }
    }

    /// <summary>Ends every recording and removes every device (the TIRVO_MICROPHONE setting is not read again).</summary>
    public void RemoveAllDevices()
    {
        lock (_gate)
        {
            _settingRead = true;
            _devices.Clear();
            _recordings = [];
        }
    }

    /// <summary>Starts recording <paramref name="deviceName"/> (null or empty: the default device) into a new mono clip of <paramref name="lengthSec"/> seconds; null when there is no such device.</summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec < 1) throw new ArgumentOutOfRangeException(nameof(lengthSec), lengthSec, "A microphone clip must last at least one second.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A microphone sample rate must be positive.");
        AudioClip clip;
        lock (_gate)
        {
            ReadSetting();
            int i = Find(deviceName);
            if (i < 0)
            {
                Log.Warning($"Microphone: no device '{deviceName ?? ""}' to record from ({_devices.Count} devices).");
                return null;
            }
            var (name, signal) = _devices[i];
            clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
            var list = new List<Recording>(_recordings.Length + 1);
            foreach (var r in _recordings)
                if (r.Device != name) list.Add(r);
            list.Add(new Recording(name, signal, clip, loop));
            _recordings = list.ToArray();
        }
        _mixer.EnsureRunning();
        return clip;
    }

    /// <summary>Ends the recording of <paramref name="deviceName"/> (null or empty: the default device).</summary>
    public void End(string? deviceName)
    {
        lock (_gate)
        {
            var r = FindRecording(deviceName);
            if (r == null) return;
            var list = new List<Recording>(_recordings);
            list.Remove(r);
            _recordings = list.ToArray();
        }
    }

    public bool IsRecording(string? deviceName)
    {
        lock (_gate) return FindRecording(deviceName) is { Done: false };
    }

    /// <summary>The frame of the recording clip that will be written next; 0 when the device is not recording.</summary>
    public int GetPosition(string? deviceName)
    {
        lock (_gate) return FindRecording(deviceName)?.Position ?? 0;
    }

    /// <summary>Writes the next <paramref name="outputFrames"/> output frames' worth of every recording (audio thread).</summary>
    internal void Advance(int outputFrames, int outputRate)
    {
        var recordings = _recordings;
        for (int i = 0; i < recordings.Length; i++) recordings[i].Advance(outputFrames, outputRate);
    }

    private int Find(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return _devices.Count > 0 ? 0 : -1;
        return _devices.FindIndex(d => d.Name == deviceName);
    }

    private Recording? FindRecording(string? deviceName)
    {
        ReadSetting();
        int i = Find(deviceName);
        if (i < 0) return null;
        foreach (var r in _recordings)
            if (r.Device == _devices[i].Name) return r;
        return null;
    }

    private void ReadSetting()
    {
        if (_settingRead) return;
        _settingRead = true;
        var setting = Environment.GetEnvironmentVariable("TIRVO_MICROPHONE");
        if (string.IsNullOrWhiteSpace(setting)) return;
        try
        {
            if (setting.StartsWith("tone:", StringComparison.OrdinalIgnoreCase))
                _devices.Add(("Stand-in tone", MicrophoneSignal.Tone(float.Parse(setting[5..], System.Globalization.CultureInfo.InvariantCulture))));
            else if (setting.StartsWith("wav:", StringComparison.OrdinalIgnoreCase))
                _devices.Add(("Stand-in clip", MicrophoneSignal.Clip(AudioClip.Decode(File.ReadAllBytes(setting[4..]), AudioType.Wav, Path.GetFileName(setting[4..])))));
            else
                Log.Warning($"Microphone: TIRVO_MICROPHONE '{setting}' is neither tone:<Hz> nor wav:<path>; no device.");
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"Microphone: TIRVO_MICROPHONE '{setting}' gives no device: {ex.Message}");
        }
    }

    /// <summary>One device recording into one clip; written on the audio thread.</summary>
    private sealed class Recording(string device, MicrophoneSignal signal, AudioClip clip, bool loop)
    {
        private readonly double _ratio = (double)clip.frequency;
        private long _written;
        private double _owed;
        private volatile int _position;
        private volatile bool _done;

        public string Device { get; } = device;

        public int Position => _position;

        public bool Done => _done;

        public void Advance(int outputFrames, int outputRate)
        {
            if (_done) return;
            _owed += outputFrames * _ratio / outputRate;
            int n = (int)_owed;
            _owed -= n;
            var data = clip.Data;
            int length = data.Length;
            int pos = _position;
            for (int i = 0; i < n; i++)
            {
                data[pos] = signal.SampleAt((double)_written / clip.frequency);
                _written++;
                pos++;
                if (pos >= length)
                {
                    if (!loop) { _done = true; pos = length; break; }
                    pos = 0;
                }
            }
            _position = pos == length ? 0 : pos;
        }
    }
}
