// The MP4 writer of the recorder package: takes RGBA video frames (bottom row first, as textures
// keep them) and interleaved float audio blocks, each with a timestamp in nanoseconds, and encodes
// them with Debian's ffmpeg (libx264 + aac) run as a child process with an argument list, never a
// shell string. Frames go raw through the encoder's stdin from a writer thread of our own; they are
// laid on a constant frame-rate grid by timestamp (a frame between grid points is dropped, a gap
// repeats the previous frame), so the file plays in real time. Audio is collected in a temporary
// raw file and muxed in at the end, since a second live pipe could stall one encoder input behind
// the other. The finished file is moved to the requested path only on success, so a failed
// recording never leaves a broken file there. Temporary files live in the temporary cache folder,
// named after a lock file that the writer holds open (exclusively) while it works: the files of a
// writer whose process died keep an unlocked or missing lock, and RemoveLeftovers deletes them at
// the next start. The encoder process is started on the writer thread, so creating a writer never
// stalls the frame; frames committed meanwhile wait in the queue. Creation refuses an output
// folder that cannot be written, since the file would otherwise be lost only at the end.
// Depends on Data (AppFolders), Diagnostics (Log), Rendering (Color32) and System.Diagnostics.Process.
// Settings: ffmpegPath (default "ffmpeg" from PATH, or the TIRVO_FFMPEG environment variable).
using System.Buffers;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Recording;

/// <summary>Encodes timestamped video frames and audio blocks into an MP4 file through ffmpeg.</summary>
public sealed class MP4Recorder
{
    // Frames waiting for the encoder are capped by memory, so a slow encoder drops frames instead of stalling the frame loop.
    private const long MaxQueuedBytes = 32L << 20;
    private const int MaxQueuedFrames = 32;
    private const double MaxGapSeconds = 5.0;
    private const int MaxSide = 8192;

    private readonly ConcurrentQueue<(Color32[] Pixels, long Timestamp)> _frames = new();
    private readonly ConcurrentBag<Color32[]> _framePool = new();
    private readonly ConcurrentQueue<(float[] Samples, int Count, long Timestamp)> _audio = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private const string TempPrefix = ".recording-";
    private const string LockSuffix = ".lock";

    private readonly ProcessStartInfo _encoderInfo;
    private readonly FileStream _lock;
    private Process? _encoder;
    private readonly ErrorTail _encoderErrors = new();
    private readonly string _videoTemp;
    private readonly string _audioTemp;
    private readonly string _muxTemp;
    private readonly int _queueLimit;
    private int _queued;
    private int _dropped;
    private int _finishRequested;
    private int _aborted;

    private MP4Recorder(string path, int width, int height, float frameRate, int sampleRate, int channelCount, int bitrate, float keyframeInterval)
    {
        this.path = path;
        frameWidth = width;
        frameHeight = height;
        this.frameRate = frameRate;
        this.sampleRate = sampleRate;
        this.channelCount = channelCount;
        this.bitrate = bitrate;
        this.keyframeInterval = keyframeInterval;
        long frameBytes = (long)width * height * 4;
        _queueLimit = (int)Math.Clamp(MaxQueuedBytes / frameBytes, 2, MaxQueuedFrames);

        var stem = Path.Combine(AppFolders.temporaryCachePath, TempPrefix + Guid.NewGuid().ToString("N"));
        // Held until the writer is done: while it is locked, no other process takes these files for leftovers.
        _lock = new FileStream(stem + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        _videoTemp = stem + "-video.mp4";
        _audioTemp = stem + "-audio.f32";
        _muxTemp = stem + "-muxed.mp4";

        var info = NewStartInfo(_ffmpeg, redirectStdin: true);
        AddAll(info.ArgumentList,
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{width}x{height}",
            "-framerate", Number(frameRate), "-i", "pipe:0",
            // Texture rows run bottom first; video rows top first.
            "-vf", "vflip", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-b:v", bitrate.ToString(CultureInfo.InvariantCulture),
            "-g", Math.Max(1, (int)Math.Round(keyframeInterval * frameRate)).ToString(CultureInfo.InvariantCulture),
            "-movflags", "+faststart", "-f", "mp4", "file:" + _videoTemp);
        _encoderInfo = info;

        var thread = new Thread(Run) { IsBackground = true, Name = "MP4Recorder writer" };
        thread.Start();
    }

    /// <summary>The ffmpeg executable: a name looked up on PATH or a full path.</summary>
    /// <exception cref="InvalidOperationException">Set where no world runs.</exception>
    public static string ffmpegPath
    {
        get => World.SettingsOf<RecorderSettings>().ffmpegPath;
        set => World.Running.Service<RecorderSettings>().ffmpegPath = value;
    }

    // The encoder of the world the recorder was made in; the writer thread uses it too.
    private readonly string _ffmpeg = ffmpegPath;

    /// <summary>Where the finished file goes.</summary>
    public string path { get; }

    public int frameWidth { get; }

    public int frameHeight { get; }

    /// <summary>The nominal frame rate: the grid that timestamped frames are laid on.</summary>
    public float frameRate { get; }

    /// <summary>Frames per second of committed audio; 0 or less records no sound.</summary>
    public int sampleRate { get; }

    /// <summary>Interleaved channels of committed audio.</summary>
    public int channelCount { get; }

    public int bitrate { get; }

    /// <summary>Seconds between key frames.</summary>
    public float keyframeInterval { get; }

    /// <summary>Frames refused because the encoder fell behind.</summary>
    public int droppedFrameCount => Volatile.Read(ref _dropped);

    /// <summary>Starts an encoder writing <paramref name="width"/> × <paramref name="height"/> video to <paramref name="path"/>; null (with an info line
    /// saying why) when ffmpeg is not installed or no file can be made at <paramref name="path"/>.</summary>
    /// <exception cref="ArgumentException">A size that is not positive, even and at most 8192, or a frame rate, bit rate or key-frame interval that is not positive.</exception>
    public static MP4Recorder? Create(string path, int width, int height, float frameRate, int sampleRate, int channelCount, int bitrate, float keyframeInterval)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (width < 2 || height < 2 || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException($"MP4 video size must be positive and even, got {width}x{height}.", nameof(width));
        // Beyond what the encoder takes, and a frame buffer of that size could not be allocated every frame.
        if (width > MaxSide || height > MaxSide)
            throw new ArgumentException($"MP4 video size must be at most {MaxSide}x{MaxSide}, got {width}x{height}.", nameof(width));
        if (!(frameRate > 0) || float.IsInfinity(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "Frame rate must be a positive number.");
        if (bitrate <= 0) throw new ArgumentOutOfRangeException(nameof(bitrate), bitrate, "Bit rate must be positive.");
        if (!(keyframeInterval > 0)) throw new ArgumentOutOfRangeException(nameof(keyframeInterval), keyframeInterval, "Key-frame interval must be positive.");
        if (FindExecutable(ffmpegPath) == null)
        {
            Log.Info($"MP4Recorder: the encoder '{ffmpegPath}' is not installed (not found on PATH).");
            return null;
        }
        if (UnwritableReason(path) is { } reason)
        {
            Log.Info($"MP4Recorder: cannot write '{path}': {reason}.");
            return null;
        }
        RemoveLeftovers();
        return new MP4Recorder(path, width, height, frameRate, sampleRate, channelCount, bitrate, keyframeInterval);
    }

    /// <summary>Deletes the temporary files of writers whose process ended without finishing (killed, crashed); returns how many went.</summary>
    public static int RemoveLeftovers()
    {
        var folder = AppFolders.temporaryCachePath;
        string[] files;
        try { files = Directory.GetFiles(folder, TempPrefix + "*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        var checkedStems = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            int end = name.IndexOf('-', TempPrefix.Length);
            int dot = name.IndexOf('.', TempPrefix.Length);
            int cut = end < 0 ? dot : dot < 0 ? end : Math.Min(end, dot);
            if (cut < 0) continue;
            var stem = Path.Combine(folder, name[..cut]);
            if (!checkedStems.TryGetValue(stem, out bool dead))
            {
                dead = IsAbandoned(stem + LockSuffix);
                checkedStems[stem] = dead;
            }
            if (!dead || file == stem + LockSuffix) continue;
            if (FileCleanup.TryDelete(file)) removed++;
        }
        foreach (var (stem, dead) in checkedStems)
            if (dead && FileCleanup.TryDelete(stem + LockSuffix)) removed++;
        return removed;
    }

    /// <summary>True when no live writer holds the lock: it is missing (its owner finished or never made one) or can be taken.</summary>
    private static bool IsAbandoned(string lockFile)
    {
        if (!File.Exists(lockFile)) return true;
        try
        {
            using var probe = new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Why a file cannot be created at <paramref name="path"/>, or null when it can.</summary>
    private static string? UnwritableReason(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return ex.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return $"the folder '{folder}' does not exist";
        var probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the folder '{folder}' cannot be written ({ex.Message})";
        }
    }

    /// <summary>The executable <paramref name="name"/> names: a path as given, or the first match on PATH; null when there is none.</summary>
    private static string? FindExecutable(string name)
    {
        if (name.Contains('/')) return File.Exists(name) ? name : null;
        var paths = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in paths.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Hands one frame (frameWidth × frameHeight pixels, bottom row first) to the encoder; copied, so the caller keeps its span.</summary>
    public void CommitFrame(ReadOnlySpan<Color32> pixels, long timestamp)
    {
        if (pixels.Length != frameWidth * frameHeight)
            throw new ArgumentException($"A {frameWidth}x{frameHeight} frame needs {frameWidth * frameHeight} pixels, got {pixels.Length}.", nameof(pixels));
        var buffer = TryRentFrame();
        if (buffer == null) return;
        pixels.CopyTo(buffer);
        CommitRentedFrame(buffer, timestamp);
    }

    /// <summary>Hands one block of interleaved samples (channelCount channels at sampleRate) to the encoder; safe from the audio thread.</summary>
    public void CommitSamples(ReadOnlySpan<float> samples, long timestamp)
    {
        if (samples.IsEmpty || sampleRate <= 0 || channelCount <= 0 || Volatile.Read(ref _finishRequested) != 0) return;
        var copy = ArrayPool<float>.Shared.Rent(samples.Length);
        samples.CopyTo(copy);
        _audio.Enqueue((copy, samples.Length, timestamp));
        _wake.Set();
    }

    /// <summary>Ends the input and finishes the file; the task yields <see cref="path"/>, or fails with the reason. Later calls return the same task.</summary>
    public Task<string> FinishWriting()
    {
        if (Interlocked.Exchange(ref _finishRequested, 1) == 0) _wake.Set();
        return _done.Task;
    }

    /// <summary>Stops the encoder without finishing: nothing is written to <see cref="path"/> and the finish task fails.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        Interlocked.Exchange(ref _finishRequested, 1);
        KillEncoder();
        _wake.Set();
    }

    /// <summary>A frame buffer to fill, or null (the frame is dropped) when the encoder is behind or the recording is finishing.</summary>
    internal Color32[]? TryRentFrame()
    {
        if (Volatile.Read(ref _finishRequested) != 0) return null;
        if (Interlocked.Increment(ref _queued) > _queueLimit)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return null;
        }
        return _framePool.TryTake(out var b) ? b : new Color32[frameWidth * frameHeight];
    }

    /// <summary>Queues a buffer from <see cref="TryRentFrame"/>; the writer owns it from here.</summary>
    internal void CommitRentedFrame(Color32[] buffer, long timestamp)
    {
        _frames.Enqueue((buffer, timestamp));
        _wake.Set();
    }

    /// <summary>Gives back a rented buffer that will not be committed.</summary>
    internal void ReturnFrame(Color32[] buffer)
    {
        Interlocked.Decrement(ref _queued);
        _framePool.Add(buffer);
    }

    private void Run()
    {
        // Everything is caught: an exception leaving this thread would end the process.
        Exception? failure = null;
        var state = new WriteState();
        try
        {
            _encoder = StartProcess(_encoderInfo, _encoderErrors);
            // An abort that came while the encoder was starting finds no process to stop: stop it here.
            if (Volatile.Read(ref _aborted) != 0) KillEncoder();
            var stdin = _encoder.StandardInput.BaseStream;
            while (true)
            {
                // Read before draining, so everything committed before the finish request is written.
                bool finishing = Volatile.Read(ref _finishRequested) != 0;
                DrainAudio(state, ref failure);
                DrainFrames(stdin, state, ref failure);
                if (finishing) break;
                _wake.WaitOne();
            }
            if (Volatile.Read(ref _aborted) != 0) failure ??= new OperationCanceledException($"Recording of '{path}' was aborted.");
            try { stdin.Dispose(); }
            catch (IOException ex) { failure ??= ex; }
            state.AudioFile?.Dispose();
            _encoder.WaitForExit();
            if (failure == null && state.FramesWritten == 0)
                failure = new InvalidOperationException($"Recording of '{path}' has no video frames: nothing was drawn into the recorded cameras' frame (no display, or stopped before the first frame).");
            if (failure == null && _encoder.ExitCode != 0)
                failure = new IOException($"ffmpeg could not encode '{path}' (exit code {_encoder.ExitCode}): {_encoderErrors.Text}");
            if (failure == null) Complete(state);
        }
        catch (Exception ex)
        {
            failure ??= ex;
        }
        finally
        {
            FileCleanup.TryDelete(_videoTemp);
            FileCleanup.TryDelete(_audioTemp);
            FileCleanup.TryDelete(_muxTemp);
            _encoder?.Dispose();
            _lock.Dispose();
            FileCleanup.TryDelete(_lock.Name);
        }
        if (failure != null) _done.TrySetException(failure);
        else _done.TrySetResult(path);
    }

    private void DrainAudio(WriteState state, ref Exception? failure)
    {
        while (_audio.TryDequeue(out var block))
        {
            try
            {
                if (failure == null) WriteAudio(state, block.Samples.AsSpan(0, block.Count), block.Timestamp);
            }
            catch (Exception ex) { failure = ex; }
            finally { ArrayPool<float>.Shared.Return(block.Samples); }
        }
    }

    private void WriteAudio(WriteState state, ReadOnlySpan<float> samples, long timestamp)
    {
        if (state.AudioFile == null)
        {
            state.AudioFile = new FileStream(_audioTemp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            // Sound that begins after the clock's zero starts with silence, so it lines up with the picture.
            long silentFrames = (long)Math.Round(timestamp * (sampleRate / 1e9));
            Span<byte> zeros = stackalloc byte[4096];
            zeros.Clear();
            for (long bytes = silentFrames * channelCount * sizeof(float); bytes > 0; bytes -= zeros.Length)
                state.AudioFile.Write(zeros[..(int)Math.Min(bytes, zeros.Length)]);
        }
        state.AudioFile.Write(MemoryMarshal.AsBytes(samples));
        state.AudioSamples += samples.Length;
    }

    private void DrainFrames(Stream stdin, WriteState state, ref Exception? failure)
    {
        while (_frames.TryDequeue(out var frame))
        {
            Interlocked.Decrement(ref _queued);
            if (failure != null)
            {
                _framePool.Add(frame.Pixels);
                continue;
            }
            try
            {
                WriteFrame(stdin, state, frame.Pixels, frame.Timestamp);
            }
            catch (Exception ex)
            {
                failure = ex is IOException
                    ? new IOException($"ffmpeg stopped taking frames for '{path}': {_encoderErrors.Text}", ex)
                    : ex;
            }
        }
    }

    private void WriteFrame(Stream stdin, WriteState state, Color32[] pixels, long timestamp)
    {
        long slot = (long)Math.Round(timestamp * (frameRate / 1e9)) - state.SlotShift;
        if (slot <= state.LastSlot)
        {
            // Faster than the grid: the slot already has its picture.
            _framePool.Add(pixels);
            return;
        }
        long maxGap = (long)Math.Ceiling(MaxGapSeconds * frameRate);
        if (slot - state.LastSlot > maxGap)
        {
            // A long stall (the app paused) is not filled frame by frame; the picture moves on after a short hold.
            state.SlotShift += slot - state.LastSlot - maxGap;
            slot = state.LastSlot + maxGap;
        }
        // The previous picture holds until this one; before the first picture there is only this one.
        var hold = state.Last ?? pixels;
        for (long s = state.LastSlot + 1; s < slot; s++) WritePixels(stdin, state, hold);
        WritePixels(stdin, state, pixels);
        state.LastSlot = slot;
        if (state.Last != null) _framePool.Add(state.Last);
        state.Last = pixels;
    }

    private static void WritePixels(Stream stdin, WriteState state, Color32[] pixels)
    {
        stdin.Write(MemoryMarshal.AsBytes(pixels.AsSpan()));
        state.FramesWritten++;
    }

    private void Complete(WriteState state)
    {
        string result = _videoTemp;
        if (state.AudioSamples > 0)
        {
            var info = NewStartInfo(_ffmpeg, redirectStdin: false);
            AddAll(info.ArgumentList,
                "-i", "file:" + _videoTemp,
                "-f", "f32le", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-ac", channelCount.ToString(CultureInfo.InvariantCulture),
                "-i", "file:" + _audioTemp,
                "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k",
                // Sound shorter than the picture is padded with silence; the picture's length decides.
                "-af", "apad", "-shortest", "-movflags", "+faststart", "-f", "mp4", "file:" + _muxTemp);
            var errors = new ErrorTail();
            using var mux = StartProcess(info, errors);
            mux.WaitForExit();
            if (mux.ExitCode != 0)
                throw new IOException($"ffmpeg could not add the sound to '{path}' (exit code {mux.ExitCode}): {errors.Text}");
            result = _muxTemp;
        }
        File.Move(result, path, overwrite: true);
    }

    private static ProcessStartInfo NewStartInfo(string ffmpeg, bool redirectStdin)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirectStdin,
            // Our stdout may carry the host protocol; the child must never write into it.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        AddAll(info.ArgumentList, "-hide_banner", "-nostats", "-loglevel", "error", "-y");
        if (!redirectStdin) info.ArgumentList.Add("-nostdin");
        return info;
    }

    private static Process StartProcess(ProcessStartInfo info, ErrorTail errors)
    {
        var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        process.OutputDataReceived += static (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private static void AddAll(ICollection<string> list, params string[] items)
    {
        foreach (var item in items) list.Add(item);
    }

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private void KillEncoder()
    {
        try { _encoder?.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception) { }
    }

    /// <summary>What the writer thread has written so far.</summary>
    private sealed class WriteState
    {
        public long LastSlot = -1;
        public long SlotShift;
        public long FramesWritten;
        public Color32[]? Last;
        public FileStream? AudioFile;
        public long AudioSamples;
    }

    /// <summary>The last lines an ffmpeg process wrote to stderr, for the failure message.</summary>
    private sealed class ErrorTail
    {
        private const int MaxLines = 12;
        private readonly Queue<string> _lines = new();

        public void Add(string? line)
        {
            if (string.IsNullOrWhiteSpace(line)) return;
            lock (_lines)
            {
                _lines.Enqueue(line);
                if (_lines.Count > MaxLines) _lines.Dequeue();
            }
        }

        public string Text
        {
            get
            {
                lock (_lines) return _lines.Count == 0 ? "(no message)" : string.Join(" | ", _lines);
            }
        }
    }
}
