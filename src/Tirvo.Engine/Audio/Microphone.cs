// The running world's microphone stand-ins (see MicrophoneService).
namespace Tirvo.Engine.Audio;

/// <summary>The engine's microphone devices: stand-ins that record a tone or a clip.</summary>
public static class Microphone
{
    private static MicrophoneService Service => AudioMixer.Shared.Microphones;

    /// <summary>Names of the available devices; empty when none is set up.</summary>
    public static string[] devices => Service.devices;

    /// <summary>Adds (or replaces) a stand-in device; the first device added is the default one.</summary>
    public static void AddDevice(string name, MicrophoneSignal signal) => Service.AddDevice(name, signal);

    /// <summary>Ends every recording and removes every device (the TIRVO_MICROPHONE setting is not read again).</summary>
    public static void RemoveAllDevices() => Service.RemoveAllDevices();

    /// <summary>Starts recording <paramref name="deviceName"/> (null or empty: the default device) into a new mono clip of <paramref name="lengthSec"/> seconds; null when there is no such device.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) => Service.Start(deviceName, loop, lengthSec, frequency);

    /// <summary>Ends the recording of <paramref name="deviceName"/> (null or empty: the default device).</summary>
    public static void End(string? deviceName) => Service.End(deviceName);

    public static bool IsRecording(string? deviceName) => Service.IsRecording(deviceName);

    /// <summary>The frame of the recording clip that will be written next; 0 when the device is not recording.</summary>
    public static int GetPosition(string? deviceName) => Service.GetPosition(deviceName);
}
