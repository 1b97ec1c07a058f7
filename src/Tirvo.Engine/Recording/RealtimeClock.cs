// A recording clock over the system's monotonic high-resolution timer, read from the main thread
// (camera frames) and the audio thread (sample blocks) alike. Depends on System.Diagnostics.
using System.Diagnostics;

namespace Tirvo.Engine.Recording;

/// <summary>Timestamps in nanoseconds of real time, zero at the clock's first reading.</summary>
public sealed class RealtimeClock : IClock
{
    private const long Unset = long.MinValue;
    private long _origin = Unset;

    public long timestamp
    {
        get
        {
            long now = Stopwatch.GetTimestamp();
            // The first reader, on whichever thread, fixes the origin; every later reading measures from it.
            long origin = Interlocked.CompareExchange(ref _origin, now, Unset);
            if (origin == Unset) origin = now;
            long ticks = Math.Max(0, now - origin);
            return (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        }
    }
}
