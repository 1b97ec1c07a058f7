// Lua sees a C# object as a userdata of a few bytes, so on its own it would let thousands of dropped
// 1 MiB textures pile up before its collector ran. Each time the managed heap has grown by a set amount
// since the last collection, a new userdata runs a full Lua collection: dropped userdata release
// their slots, and the managed collector can then free what they held.
using static Tirvo.Scripting.Interop.LuaNative;

namespace Tirvo.Scripting.Binding;

/// <summary>Runs the Lua collector when managed allocation since the last run passes <see cref="StepBytes"/>.</summary>
internal sealed class MemoryPressure
{
    /// <summary>Managed bytes allocated between forced Lua collections.</summary>
    public const long DefaultStepBytes = 32L << 20;

    /// <summary>The step in force; benchmarks set it out of reach to measure Lua's own pacing.</summary>
    public long StepBytes { get; set; } = DefaultStepBytes;

    private long _mark = GC.GetTotalAllocatedBytes(precise: false);

    /// <summary>Forced collections so far (for tests and benchmarks).</summary>
    public int Collections { get; private set; }

    public void Noted(IntPtr L)
    {
        long now = GC.GetTotalAllocatedBytes(precise: false);
        if (now - _mark < StepBytes)
            return;
        _mark = now;
        Collections++;
        // Inside a collection (a __gc that pushes) Lua ignores the request, which is what we want.
        lua_gc(L, GcCollect);
    }
}
