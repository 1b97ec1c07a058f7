// A recording clock the test moves by hand, so frame timestamps are exact.
using Tirvo.Engine.Recording;

namespace Tirvo.Tests.Capture;

/// <summary>A clock whose timestamp (nanoseconds) the test sets.</summary>
public sealed class ManualClock : IClock
{
    private long _now;

    public long timestamp => Interlocked.Read(ref _now);

    public void Set(long nanoseconds) => Interlocked.Exchange(ref _now, nanoseconds);

    public void AdvanceFrames(int frames, double fps = 30) => Set(timestamp + (long)Math.Round(frames * 1e9 / fps));
}
