// The microphone stand-in: this machine has none, so the device list is empty unless code (or
// the TIRVO_MICROPHONE setting: "tone:<Hz>" or "wav:<path>") adds a stand-in device with a tone
// or a clip. Start records into a mono clip that the audio thread fills one block at a time,
// in real time, as a device would; GetPosition tells how far it has written. Depends on the mixer.
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Audio;

/// <summary>The engine's microphone devices: stand-ins that record a tone or a clip.</summary>
public static class Microphone
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, MicrophoneSignal Signal)> Devices = new();
    private static volatile Recording[] s_recordings = [];
    private static bool s_settingRead;

    /// <summary>Names of the available devices; empty when none is set up.</summary>
    public static string[] devices
    {
        get
        {
            lock (Gate)
            {
                ReadSetting();
                var names = new string[Devices.Count];
                for (int i = 0; i < names.Length; i++) names[i] = Devices[i].Name;
                return names;
            }
        }
    }

    /// <summary>Adds (or replaces) a stand-in device; the first device added is the default one.</summary>
    public static void AddDevice(string name, MicrophoneSignal signal)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(signal);
        lock (Gate)
        {
            ReadSetting();
            int i = Devices.FindIndex(d => d.Name == name);
            if (i >= 0) Devices[i] = (name, signal);
            else Devices.Add((name, signal));
        }
    }

    /// <summary>Ends every recording and removes every device (the TIRVO_MICROPHONE setting is not read again).</summary>
    public static void RemoveAllDevices()
    {
        lock (Gate)
        {
            s_settingRead = true;
            Devices.Clear();
            s_recordings = [];
        }
    }

    /// <summary>Starts recording <paramref name="deviceName"/> (null or empty: the default device) into a new mono clip of <paramref name="lengthSec"/> seconds; null when there is no such device.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec < 1) throw new ArgumentOutOfRangeException(nameof(lengthSec), lengthSec, "A microphone clip must last at least one second.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A microphone sample rate must be positive.");
        AudioClip clip;
        lock (Gate)
        {
            ReadSetting();
            int i = Find(deviceName);
            if (i < 0)
            {
                Log.Warning($"Microphone: no device '{deviceName ?? ""}' to record from ({Devices.Count} devices).");
                return null;
            }
            var (name, signal) = Devices[i];
            clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
            var list = new List<Recording>(s_recordings.Length + 1);
            foreach (var r in s_recordings)
                if (r.Device != name) list.Add(r);
            list.Add(new Recording(name, signal, clip, loop));
            s_recordings = list.ToArray();
        }
        AudioMixer.Shared.EnsureRunning();
        return clip;
    }

    /// <summary>Ends the recording of <paramref name="deviceName"/> (null or empty: the default device).</summary>
    public static void End(string? deviceName)
    {
        lock (Gate)
        {
            var r = FindRecording(deviceName);
            if (r == null) return;
            var list = new List<Recording>(s_recordings);
            list.Remove(r);
            s_recordings = list.ToArray();
        }
    }

    public static bool IsRecording(string? deviceName)
    {
        lock (Gate) return FindRecording(deviceName) is { Done: false };
    }

    /// <summary>The frame of the recording clip that will be written next; 0 when the device is not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        lock (Gate) return FindRecording(deviceName)?.Position ?? 0;
    }

    /// <summary>Writes the next <paramref name="outputFrames"/> output frames' worth of every recording (audio thread).</summary>
    internal static void Advance(int outputFrames, int outputRate)
    {
        var recordings = s_recordings;
        for (int i = 0; i < recordings.Length; i++) recordings[i].Advance(outputFrames, outputRate);
    }

    private static int Find(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return Devices.Count > 0 ? 0 : -1;
        return Devices.FindIndex(d => d.Name == deviceName);
    }

    private static Recording? FindRecording(string? deviceName)
    {
        ReadSetting();
        int i = Find(deviceName);
        if (i < 0) return null;
        foreach (var r in s_recordings)
            if (r.Device == Devices[i].Name) return r;
        return null;
    }

    private static void ReadSetting()
    {
        if (s_settingRead) return;
        s_settingRead = true;
        var setting = Environment.GetEnvironmentVariable("TIRVO_MICROPHONE");
        if (string.IsNullOrWhiteSpace(setting)) return;
        try
        {
            if (setting.StartsWith("tone:", StringComparison.OrdinalIgnoreCase))
                Devices.Add(("Stand-in tone", MicrophoneSignal.Tone(float.Parse(setting[5..], System.Globalization.CultureInfo.InvariantCulture))));
            else if (setting.StartsWith("wav:", StringComparison.OrdinalIgnoreCase))
                Devices.Add(("Stand-in clip", MicrophoneSignal.Clip(AudioClip.Decode(File.ReadAllBytes(setting[4..]), AudioType.Wav, Path.GetFileName(setting[4..])))));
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
