// Bounding the drawing GL has queued but not yet done. A mesh's GPU copy is one per mesh however
// many renderers draw it, but every draw queues its own work: where GL rasterises in software, the
// driver bins each drawn triangle (some hundreds of bytes) and keeps taking new batches while
// earlier ones are still being rasterised, so a frame that draws a 500k-triangle mesh fifty times
// held gigabytes of queued work. After every BacklogTriangles triangles drawn this places a fence and
// waits for the previous one, so about two such batches are queued at most and drawing still
// overlaps rasterising. On a GPU the wait returns at once unless it is that far behind.
// Depends on the window library's exported GL entry points.
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private const long BacklogTriangles = 256 * 1024;
    private const int GlSyncGpuCommandsComplete = 0x9117;
    private const int GlSyncFlushCommandsBit = 0x1;
    private const ulong BacklogWaitNanoseconds = 2_000_000_000;

    private delegate* unmanaged<int, int, void*> _fenceSync;
    private delegate* unmanaged<void*, int, ulong, int> _clientWaitSync;
    private delegate* unmanaged<void*, void> _deleteSync;
    private void* _backlogFence;
    private long _backlogTriangles;

    /// <summary>Finds the fence entry points in <paramref name="library"/>; without them the backlog is left to the driver.</summary>
    private void LoadBacklogEntryPoints(nint library)
    {
        if (!Export(library, "glad_glFenceSync", out var fence) || !Export(library, "glad_glClientWaitSync", out var wait)
            || !Export(library, "glad_glDeleteSync", out var delete))
            return;
        _fenceSync = (delegate* unmanaged<int, int, void*>)fence;
        _clientWaitSync = (delegate* unmanaged<void*, int, ulong, int>)wait;
        _deleteSync = (delegate* unmanaged<void*, void>)delete;
    }

    private static bool Export(nint library, string name, out nint function)
    {
        function = NativeLibrary.TryGetExport(library, name, out var slot) ? *(nint*)slot : 0;
        return function != 0;
    }

    /// <summary>Counts a draw of <paramref name="indices"/> indices; once a batch's worth is queued, waits for the batch before it.</summary>
    private void LimitDrawBacklog(int indices)
    {
        _backlogTriangles += indices / 3;
        if (_backlogTriangles < BacklogTriangles || _fenceSync == null) return;
        _backlogTriangles = 0;
        if (_backlogFence != null)
        {
            // A wait that times out only lets the backlog grow; the drawing stays right.
            _clientWaitSync(_backlogFence, GlSyncFlushCommandsBit, BacklogWaitNanoseconds);
            _deleteSync(_backlogFence);
        }
        _backlogFence = _fenceSync(GlSyncGpuCommandsComplete, 0);
    }

    /// <summary>Deletes the pending fence; the context must still exist.</summary>
    private void DropDrawBacklogFence()
    {
        if (_backlogFence != null) _deleteSync(_backlogFence);
        _backlogFence = null;
        _backlogTriangles = 0;
    }
}
