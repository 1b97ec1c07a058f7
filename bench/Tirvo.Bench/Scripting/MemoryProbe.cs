/*
 * Measures how far memory climbs above a baseline: Reset sets start and peak to one reading,
 * Sample can only raise the peaks, and Report gives the difference, so Reset must run before the
 * samples.
 */
namespace Tirvo.Bench.Scripting;

/// <summary>Exported to the memory benchmark's script: samples the managed heap and the working set.</summary>
public static class MemoryProbe
{
    public static long StartManaged;
    public static long StartWorkingSet;
    public static long PeakManaged;
    public static long PeakWorkingSet;

    public static void Reset()
    {
        // The second collection frees objects whose finalizers ran during the wait, keeping them
        // out of the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        StartManaged = PeakManaged = GC.GetTotalMemory(false);
        StartWorkingSet = PeakWorkingSet = Environment.WorkingSet;
    }

    public static void Sample()
    {
        PeakManaged = Math.Max(PeakManaged, GC.GetTotalMemory(false));
        PeakWorkingSet = Math.Max(PeakWorkingSet, Environment.WorkingSet);
    }

    public static string Report() =>
        $"peak growth: managed {(PeakManaged - StartManaged) >> 20} MiB, working set {(PeakWorkingSet - StartWorkingSet) >> 20} MiB";
}
