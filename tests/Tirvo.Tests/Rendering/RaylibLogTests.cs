// The native library's one log route: warnings reach stderr with the library's prefix, the
// informative lines stay out of it, and a capture takes every line in place of stderr.
using Tirvo.Engine.Audio;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Audio;

namespace Tirvo.Tests.Rendering;

// The test swaps the process's stderr: window tests (all serial) log through it, so it runs apart from them.
[Collection("Serial")]
public sealed class RaylibLogTests
{
    private const int Info = 3, Warning = 4;

    // A decode logs one informative line when it works and a warning when it does not.
    private static readonly byte[] Good = WavFile.Pcm(new float[64], 1, 8000, 16);
    private static readonly byte[] Broken = "RIFF\0\0\0\0WAVEnot a format chunk"u8.ToArray();

    private static void DecodeBoth()
    {
        AudioClip.Decode(Good, AudioType.Wav, "good");
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode(Broken, AudioType.Wav, "broken"));
    }

    [Fact]
    public void Warnings_go_to_stderr_and_a_capture_takes_every_line_in_their_place()
    {
        var captured = new List<(int Level, string Text)>();
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        string routed, duringCapture;
        try
        {
            DecodeBoth();
            routed = stderr.ToString();
            RaylibLog.Capture((level, text) => captured.Add((level, text)), DecodeBoth);
            duringCapture = stderr.ToString()[routed.Length..];
        }
        finally
        {
            Console.SetError(previous);
        }

        var warning = Assert.Single(captured, c => c.Level >= Warning);
        Assert.Contains(captured, c => c.Level == Info);
        Assert.Equal("raylib: " + warning.Text + Environment.NewLine, routed);
        Assert.Equal("", duringCapture);
    }
}
