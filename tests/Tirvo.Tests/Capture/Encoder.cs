// Finding Debian's ffmpeg and ffprobe, and reading what ffprobe reports about a recorded file.
using System.Diagnostics;
using System.Text.Json;

namespace Tirvo.Tests.Capture;

/// <summary>The ffmpeg tools on PATH, and the facts ffprobe reports about an MP4 file.</summary>
public static class Encoder
{
    /// <summary>
    /// Searched once, when the class is first used, and then kept for the rest of the run.
    /// </summary>
    public static bool Available { get; } = OnPath("ffmpeg") && OnPath("ffprobe");

    public const string MissingReason = "ffmpeg/ffprobe are not installed (./tirvo test installs them as root).";

    /// <summary>The file's streams (with counted frames) and its duration in seconds.</summary>
    public static Probe Inspect(string file)
    {
        var info = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed as separate arguments, so spaces or quotes in the file name need no escaping.
        // With -count_frames ffprobe decodes the streams and reports the frames it really read,
        // not a figure from the header.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_entries",
                     "stream=codec_type,codec_name,width,height,nb_read_frames,sample_rate,channels:format=duration", "-of", "json", file })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read in the background while stdout is read below; if stderr's pipe filled with no one
        // reading, ffprobe would block and both sides would wait forever.
        var stderr = p.StandardError.ReadToEndAsync();
        var json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffprobe failed on {file}: {stderr.Result}");
        using var doc = JsonDocument.Parse(json);
        var streams = new List<Stream>();
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            // Fields that do not apply to a stream are absent and become 0, such as the width of
            // an audio stream. ffprobe writes the frame count and sample rate as JSON strings,
            // hence the parsing, but sizes and channels as numbers.
            streams.Add(new Stream(
                s.GetProperty("codec_type").GetString()!,
                s.GetProperty("codec_name").GetString()!,
                s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
                s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
                s.TryGetProperty("nb_read_frames", out var n) ? int.Parse(n.GetString()!) : 0,
                s.TryGetProperty("sample_rate", out var r) ? int.Parse(r.GetString()!) : 0,
                s.TryGetProperty("channels", out var c) ? c.GetInt32() : 0));
        }
        // Also a string, with a decimal point whatever the machine's culture.
        double duration = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        return new Probe(streams, duration);
    }

    /// <summary>The first video frame of the file as PNG bytes.</summary>
    public static byte[] FirstFramePng(string file)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -nostdin ffmpeg leaves the test runner's input alone; pipe:1 sends the picture to
        // stdout.
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", file, "-frames:v", "1", "-f", "image2pipe", "-c:v", "png", "pipe:1" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        using var png = new MemoryStream();
        // Copies raw bytes from the base stream, since the text reader would decode the PNG as
        // characters and spoil it.
        p.StandardOutput.BaseStream.CopyTo(png);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not read a frame of {file}: {stderr.Result}");
        return png.ToArray();
    }

    /// <summary>
    /// Looks for the exact file name in each PATH folder; an unset PATH counts as empty and gives
    /// false.
    /// </summary>
    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    public sealed record Stream(string Type, string Codec, int Width, int Height, int Frames, int SampleRate, int Channels);

    public sealed record Probe(List<Stream> Streams, double Duration)
    {
        /// <summary>
        /// Throws unless the file has exactly one video stream.
        /// </summary>
        public Stream Video => Streams.Single(s => s.Type == "video");

        /// <summary>
        /// Null for a silent file, but more than one audio stream throws.
        /// </summary>
        public Stream? Audio => Streams.SingleOrDefault(s => s.Type == "audio");
    }
}
