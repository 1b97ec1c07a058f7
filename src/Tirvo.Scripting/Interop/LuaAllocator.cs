// The interpreter's memory allocator: the C heap, with a limit on what scripts may take. A refused
// allocation makes Lua raise "not enough memory" as a script error, which is only sound while Lua
// code runs under one of our protected calls with no managed frame above it: inside a C# callback,
// or in C# code that calls the API directly, the raise would unwind across managed frames (or end
// the process unprotected), so there the limit does not apply and the allocation always proceeds.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tirvo.Scripting.Interop;

/// <summary>A counting allocator for one Lua state, with a limit that applies while script code runs.</summary>
internal static unsafe class LuaAllocator
{
    /// <summary>The allocator's bookkeeping, in native memory so the allocator touches no managed object.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        public long Used;
        public long Limit;
        /// <summary>1 while Lua code runs under our protected call with no C# frame above it.</summary>
        public int Limited;
        /// <summary>Stopwatch timestamp after which the running script call is stopped; 0 when no call is running,
        /// <see cref="NotYetTimed"/> while a call runs that the hook has not asked about yet.</summary>
        public long Deadline;
    }

    /// <summary>The deadline of a running call whose clock has not started.</summary>
    public const long NotYetTimed = -1;

    public static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> AllocPtr => &Alloc;

    public static State* Create(long limit)
    {
        var s = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));
        s->Limit = limit;
        return s;
    }

    public static void Destroy(State* s) => NativeMemory.Free(s);

    // lua_Alloc: nsize 0 frees; ptr null means a new block (osize then names the kind of object, not a size).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Alloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (State*)ud;
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            s->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        // Shrinking must never fail; growing past the limit fails only where Lua may raise.
        if (grow > 0 && s->Limited != 0 && s->Used + grow > s->Limit)
            return null;
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p != null)
            s->Used += grow;
        return p;
    }
}
