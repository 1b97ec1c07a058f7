using System.Runtime.CompilerServices;
using Tirvo.Scripting;
using Tirvo.Tests.Scripting.Fixtures;

namespace Tirvo.Tests.Scripting;

/// <summary>Objects that scripts drop are released by the Lua collector, which runs as the managed heap grows.</summary>
public sealed class MemoryPressureTests : IDisposable
{
    private readonly LuaEnv _env = new(TestExports.Create().ExportType(typeof(Blob)));

    public void Dispose() => _env.Dispose();

    /// <summary>A large object a script can make.</summary>
    public sealed class Blob
    {
        public static WeakReference? Last;
        public readonly byte[] Bytes = new byte[1 << 20];

        public Blob() => Last = new WeakReference(this);
    }

    [Fact]
    public void A_collected_userdata_drops_the_last_reference_to_its_object()
    {
        var weak = MakeAndDrop();
        _env.DoString("collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference MakeAndDrop()
    {
        _env.DoString("local b = CS.Blob() b = nil");
        return Blob.Last!;
    }

    [Fact]
    public void Managed_growth_runs_the_Lua_collector_while_a_script_keeps_allocating()
    {
        // Lua's own pacing would hardly collect here: its heap grows by a few bytes per blob.
        int before = _env.Pressure.Collections;
        _env.DoString("for i = 1, 200 do local b = CS.Blob() end");
        Assert.True(_env.Pressure.Collections - before >= 3, $"{_env.Pressure.Collections - before} forced collections");
        Assert.True(_env.Objects.Count < 100, $"{_env.Objects.Count} blobs still held after 200 were dropped");
    }
}
