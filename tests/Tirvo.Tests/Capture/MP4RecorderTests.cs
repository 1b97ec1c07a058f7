// The MP4 writer over the real encoder: frames laid on the 30 fps grid by timestamp, sound muxed
// in, failures reported by the finish task, and output paths taken literally.
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Recording;
using Tirvo.Engine.Rendering;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Capture;

/// <summary>
/// Writes small MP4 files through MP4Recorder and checks them with ffprobe, along with the
/// temporary files left in the cache folder. The usual path is Writer, then CommitFrame and
/// CommitSamples with nanosecond timestamps, then FinishWriting, which yields the output path or
/// throws. Tests marked with the encoder attributes are skipped without ffmpeg; the last two must
/// pass either way. The cache path and MP4Recorder.ffmpegPath are static, so tests that touch them
/// must not overlap.
/// </summary>
[Collection("Serial")]
public sealed class MP4RecorderTests : IDisposable
{
    /// <summary>
    /// Both sides are even and positive; the last test shows odd, zero and negative sizes refused.
    /// </summary>
    private const int W = 64;
    private const int H = 48;
    private readonly TempFolder _folder = new();
    private readonly World _world;

    public MP4RecorderTests()
    {
        // The world holds the settings; no frame runs here, so awaits must not wait for its main-thread queue.
        var context = SynchronizationContext.Current;
        _world = new World();
        SynchronizationContext.SetSynchronizationContext(context);
        // Kept apart from the folder that takes the finished videos, so the temporary files can be
        // listed alone.
        AppFolders.temporaryCachePath = _folder.Combine("cache");
    }

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Create reports a failed start with null; throwing here makes such a test stop at the cause.
    /// </summary>
    private static MP4Recorder Writer(string path, int sampleRate = 48000, int channels = 2) =>
        MP4Recorder.Create(path, W, H, 30f, sampleRate, channels, 1_000_000, 3f) ?? throw new InvalidOperationException("ffmpeg did not start");

    private static Color32[] Solid(byte r, byte g, byte b) => Enumerable.Repeat(new Color32(r, g, b, 255), W * H).ToArray();

    /// <summary>
    /// Turns a position on the 30 fps grid into nanoseconds: 1 gives 33,333,333 and 0.4 gives
    /// 13,333,333.
    /// </summary>
    private static long Frames(double frames) => (long)Math.Round(frames * 1e9 / 30);

    /// <summary>
    /// Each expected count is the last time rounded to the grid, plus one, because the video starts
    /// at grid point 0: 2.4 lands on 2 and gives 3 frames, 5 gives 6, and 4 gives 5 even though the
    /// first picture comes at 3.
    /// </summary>
    public static TheoryData<double[], int> Timelines => new()
    {
        { Enumerable.Range(0, 24).Select(i => (double)i).ToArray(), 24 },
        { [0, 0.4, 1, 1.4, 2, 2.4], 3 },  // twice the grid's rate: one frame per grid point is kept
        { [0, 1, 5], 6 },                // a gap repeats the previous picture
        { [3, 4], 5 },                   // before the first picture there is only that picture
    };

    [EncoderTheory]
    [MemberData(nameof(Timelines))]
    public async Task Frames_are_laid_on_the_frame_rate_grid_by_their_timestamps(double[] times, int expectedFrames)
    {
        var path = _folder.Combine("grid.mp4");
        var writer = Writer(path);
        var pixels = Solid(200, 40, 40);
        foreach (var t in times) writer.CommitFrame(pixels, Frames(t));

        Assert.Equal(path, await writer.FinishWriting());

        var probe = Encoder.Inspect(path);
        Assert.Equal((W, H, "h264"), (probe.Video.Width, probe.Video.Height, probe.Video.Codec));
        Assert.Equal(expectedFrames, probe.Video.Frames);
        // The tolerance is one and a half frames.
        Assert.Equal(expectedFrames / 30.0, probe.Duration, 0.05);
        // The writer was set up for 48 kHz stereo, but with no samples committed the file gets no
        // audio track.
        Assert.Null(probe.Audio);
    }

    [EncoderFact]
    public async Task Committed_samples_become_an_aac_track_beside_the_picture()
    {
        var path = _folder.Combine("sound.mp4");
        var writer = Writer(path);
        var pixels = Solid(0, 0, 255);
        // 480 stereo frames are 10 ms at 48 kHz, matching the 10,000,000 ns between the block
        // timestamps below.
        var block = new float[480 * 2];
        // The integer division i / 2 gives both samples of a stereo pair the same frame number, so
        // left and right are equal.
        for (int i = 0; i < block.Length; i++) block[i] = 0.25f * MathF.Sin(i / 2 * 2 * MathF.PI * 440 / 48000);
        for (int f = 0; f < 24; f++) writer.CommitFrame(pixels, Frames(f));
        // 80 blocks of 10 ms make 0.8 s, as long as the 24 pictures at 30 fps.
        for (int b = 0; b < 80; b++) writer.CommitSamples(block, b * 10_000_000L);

        await writer.FinishWriting();

        var probe = Encoder.Inspect(path);
        Assert.Equal(24, probe.Video.Frames);
        Assert.Equal(("aac", 48000, 2), (probe.Audio!.Codec, probe.Audio.SampleRate, probe.Audio.Channels));
        // Looser than for silent video, since AAC is coded in packets of 1024 samples, about 21
        // ms, and the track need not end exactly with the picture.
        Assert.Equal(0.8, probe.Duration, 0.1);
    }

    [EncoderFact]
    public async Task Finishing_without_a_frame_fails_and_writes_nothing()
    {
        var path = _folder.Combine("empty.mp4");
        var writer = Writer(path);

        // Creating the writer succeeds; the missing frames only come to light when it finishes.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => writer.FinishWriting());

        Assert.Contains("no video frames", error.Message);
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(AppFolders.temporaryCachePath, ".recording-*"));
    }

    [EncoderFact]
    public void A_folder_that_does_not_exist_gives_no_writer_and_leaves_no_temporary_files()
    {
        var path = _folder.Combine("missing", "x.mp4");

        // A missing output folder gives null, unlike a bad size, which throws.
        Assert.Null(MP4Recorder.Create(path, W, H, 30f, 48000, 2, 1_000_000, 3f));

        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(AppFolders.temporaryCachePath, ".recording-*"));
    }

    [EncoderFact]
    public async Task Leftovers_of_a_writer_that_died_go_and_those_of_a_live_writer_stay()
    {
        var cache = AppFolders.temporaryCachePath;
        Directory.CreateDirectory(cache);
        // A killed run: its lock file is held by no one; an older run left a file without a lock.
        string[] dead =
        [
            Path.Combine(cache, ".recording-0123456789abcdef0123456789abcdef.lock"),
            Path.Combine(cache, ".recording-0123456789abcdef0123456789abcdef-video.mp4"),
            Path.Combine(cache, ".recording-fedcba9876543210fedcba9876543210-audio.f32"),
        ];
        foreach (var file in dead) File.WriteAllText(file, "partial");
        // Lacks the .recording- prefix, so the clean-up must leave it alone.
        File.WriteAllText(Path.Combine(cache, "recording_keep.mp4"), "a finished file");

        // Making a writer clears what dead writers left, and nothing of its own.
        var live = Writer(_folder.Combine("live.mp4"));
        var liveFiles = Directory.GetFiles(cache, ".recording-*");
        Assert.All(dead, f => Assert.False(File.Exists(f), f));
        // The one lock left belongs to the live writer and marks its files as in use.
        Assert.Single(liveFiles, f => f.EndsWith(".lock", StringComparison.Ordinal));

        // An explicit clean-up while the writer is open must find nothing to remove, even from
        // within the same process.
        Assert.Equal(0, MP4Recorder.RemoveLeftovers());
        // Sorted on both sides because GetFiles promises no order.
        Assert.Equal(liveFiles.Order(), Directory.GetFiles(cache, ".recording-*").Order());
        live.CommitFrame(Solid(1, 2, 3), 0);
        await live.FinishWriting();
        // A finished writer takes away its own temporary files, the lock included.
        Assert.Empty(Directory.GetFiles(cache, ".recording-*"));
        Assert.True(File.Exists(Path.Combine(cache, "recording_keep.mp4")));
    }

    [EncoderFact]
    public async Task A_path_full_of_shell_and_option_characters_is_taken_literally()
    {
        // Run through a shell, the $(touch pwned) part would create a file named pwned, which the
        // checks below look for.
        var path = _folder.Combine("-y $(touch pwned) 'q' \"d\"; ls.mp4");
        var writer = Writer(path);
        writer.CommitFrame(Solid(9, 9, 9), 0);

        Assert.Equal(path, await writer.FinishWriting());

        Assert.True(File.Exists(path));
        Assert.False(File.Exists(_folder.Combine("pwned")));
        // A shell would create the file in its working directory, which a child process inherits
        // from the test run unless told otherwise.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void Without_the_encoder_no_writer_results()
    {
        // Nothing exists at this path, so the encoder cannot start whether or not ffmpeg is
        // installed.
        MP4Recorder.ffmpegPath = _folder.Combine("no-such-ffmpeg");

        Assert.Null(MP4Recorder.Create(_folder.Combine("x.mp4"), W, H, 30f, 48000, 2, 1_000_000, 3f));
    }

    [Theory]
    [InlineData(0, 48)]
    [InlineData(63, 48)]
    [InlineData(64, -2)]
    [InlineData(8194, 48)]
    public void Sizes_the_encoder_cannot_take_are_refused(int width, int height)
    {
        // The size has to be refused with an exception even where ffmpeg is missing, since this
        // theory is not skipped there. 8194 is even and positive, so it fails only for being too
        // large.
        Assert.Throws<ArgumentException>(() => MP4Recorder.Create(_folder.Combine("x.mp4"), width, height, 30f, 48000, 2, 1_000_000, 3f));
    }
}
