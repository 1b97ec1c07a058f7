// The slice of the Lua 5.4 C API this layer uses, bound to the native library KeraLua ships.
// Only calls that cannot allocate inside Lua carry [SuppressGCTransition]: an allocation may run the
// collector, which runs __gc, which calls back into managed code.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tirvo.Scripting.Interop;

/// <summary>Raw entry points of the Lua 5.4 native library.</summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// Export loads by this same name, so the luaopen_ addresses it returns belong to the library
    /// that the imports below bind to.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Must equal the value compiled into the library: minus the maximum stack size of 1000000,
    /// minus 1000, so no ordinary stack index can reach it.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Asks lua_pcallk to keep every result; the caller then counts them from the top. With top 3
    /// and the handler at 4, a final top of 7 means three results, starting at 5.
    /// </summary>
    public const int MultRet = -1;
    public const int RidxGlobals = 2;

    /// <summary>
    /// TNone is what lua_type gives for an index past the top, distinct from TNil for a slot that
    /// holds nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Status 1 is a yield in Lua and is left out. ErrMem bypasses the message handler, so the
    /// error value is then a plain string and not the handler's table.
    /// </summary>
    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Returns zero when the first allocation fails. ud is handed to the allocator on each call,
    /// lua_close's frees included, so it must outlive the state.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    /// <summary>
    /// Leaves a copy of the module on the stack, which the caller must pop; a nonzero glb also
    /// stores it as a global.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);
    /// <summary>
    /// Runs pending __gc metamethods before freeing the state, so managed callbacks can still
    /// arrive during this call.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Shrinking past a to-be-closed slot runs its __close, which is Lua code; growing fills the
    /// new slots with nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settop(IntPtr L, int idx);
    /// <summary>
    /// Turns the slots from idx to the top by n places towards the top. With n 1 at -2 the top two
    /// swap; a Pop after that removes the value that was underneath.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Reports failure as 0 instead of raising, and may reallocate the stack. Pushes do not check
    /// for room themselves.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_absindex(IntPtr L, int idx);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests the number's subtype, not its value: 3 gives 1, while 3.0 and the string "3" give 0.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_isinteger(IntPtr L, int idx);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Also accepts numeric strings and floats with an exact integer value. A failure returns 0, so
    /// pass isnum or check the type first to tell it from a real zero.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_toboolean(IntPtr L, int idx);
    // May convert a number in place, which allocates: no suppression.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>lua_tolstring for a value already known to be a string: then it neither converts nor allocates.</summary>
    [SuppressGCTransition]
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring_string(IntPtr L, int idx, nuint* len);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_touserdata(IntPtr L, int idx);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushnil(IntPtr L);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushnumber(IntPtr L, double n);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushinteger(IntPtr L, long n);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushboolean(IntPtr L, int b);
    /// <summary>
    /// Lua makes its own copy, so the buffer may be reused on return; the explicit length lets the
    /// string contain zero bytes.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and keeps them as the function's upvalues, so they must be
    /// pushed first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    /// <summary>
    /// Returns the type of the value it pushes, and pushes nil for a missing entry, so the stack
    /// grows by one either way.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Expects key then value on top and pops both. A relative table index counts them, hence -3
    /// for a table just beneath; lua_rawseti takes only the value, hence -2.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int idx);
    /// <summary>The next key and value of a raw table walk (no metamethods); 0 when the walk is done.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// The block's contents are uninitialised: fill it before setting a metatable whose __gc reads
    /// it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Pushes nothing when it returns 0, so callers must pop the metatable only on a nonzero
    /// result.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops the value only on success. On null it stays on the stack, which is why DoString pops it
    /// itself.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    public const int GcCollect = 2, GcCount = 3;
    /// <summary>lua_gc for the options that take no further argument (collect, count).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Pushes the compiled function or an error message, without running anything. A null mode
    /// accepts precompiled chunks as well as text.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the value and returns its integer key in table t. Nil gets a negative constant instead
    /// of a slot, which LuaEnv.Unref skips.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the key for reuse by later luaL_ref calls, so releasing one twice could make two
    /// owners share a slot.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>The address of an exported function of the native library (a library's luaopen_ function).</summary>
    public static IntPtr Export(string name) =>
        NativeLibrary.GetExport(NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null), name);

    /// <summary>
    /// A negative index sets the new top relative to the old: popping 2 from a top of 5 passes -3
    /// and leaves 3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// errfunc is the handler's stack index, or 0 for none, and must lie below the function. The
    /// zero continuation means the called code cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The pointer-sized area before the state that Lua leaves to the host; threads inherit it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref int ExtraSpace(IntPtr L) => ref *(int*)((byte*)L - IntPtr.Size);
}
