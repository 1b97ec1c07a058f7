// Marks a test table whose fixtures are encoded by Debian's ffmpeg: skipped, with the reason,
// where ffmpeg is not installed (the test command installs it).
namespace Tirvo.Tests.Audio;

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (Ffmpeg.Path == null) Skip = "ffmpeg is not installed, so no MPEG audio or Ogg Vorbis fixture can be encoded.";
    }
}
