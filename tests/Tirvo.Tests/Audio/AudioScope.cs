// A world whose audio is mixed only by hand: the mixer thread is stopped and kept from starting,
// and the microphone stand-in has no devices, so every mixed block is deterministic.
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;

namespace Tirvo.Tests.Audio;

public sealed class AudioScope : IDisposable
{
    public AudioScope()
    {
        World = new World();
        AudioMixer.Shared.autoStart = false;
        Microphone.RemoveAllDevices();
    }

    public World World { get; }

    /// <summary>Mixes one 10 ms block and returns it.</summary>
    public float[] Mix(int frames = 480)
    {
        var block = new float[frames * 2];
        AudioMixer.Shared.MixBlock(block);
        return block;
    }

    public static AudioClip Constant(float left, float right, int frames, int frequency)
    {
        var s = new float[frames * 2];
        for (int f = 0; f < frames; f++) { s[f * 2] = left; s[f * 2 + 1] = right; }
        return AudioClip.Create("constant", s, 2, frequency);
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
