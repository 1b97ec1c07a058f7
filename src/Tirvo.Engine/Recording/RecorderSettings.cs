namespace Tirvo.Engine.Recording;

/// <summary>One world's recording settings; <see cref="MP4Recorder.ffmpegPath"/> shows the running world's.</summary>
public sealed class RecorderSettings
{
    /// <summary>The ffmpeg executable: a name looked up on PATH or a full path (default "ffmpeg", or the TIRVO_FFMPEG setting).</summary>
    public string ffmpegPath { get; set; } = Environment.GetEnvironmentVariable("TIRVO_FFMPEG") is { Length: > 0 } p ? p : "ffmpeg";
}
