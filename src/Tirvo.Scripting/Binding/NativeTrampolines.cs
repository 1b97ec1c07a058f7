// The native error trampolines (libtirvo_lua.so, built from Native/tirvo_lua.c beside the assemblies).
// A trampoline calls one of the binding's C functions and raises the error it reports with lua_error
// from C, so scripts reach C# members with no Lua frame in between and no longjmp crosses managed code.
// Without the library every function keeps its Lua trampoline, which raises the same errors.
using System.Runtime.InteropServices;

using Tirvo.Scripting.Interop;

namespace Tirvo.Scripting.Binding;

/// <summary>Wraps the binding's C functions in native trampolines that raise their reported errors.</summary>
internal static unsafe class NativeTrampolines
{
    private const string LibraryName = "libtirvo_lua.so";

    /// <summary>The C functions that report errors by value, each with its own slot in the library; the last slot is left for one C function outside the binding (a benchmark's hand-written baseline).</summary>
    public enum Slot { CallMember, CollectionLen, CollectionGet, CollectionSet, Other = 7 }

    private static readonly delegate* unmanaged[Cdecl]<int, int, IntPtr, IntPtr> s_trampoline;

    /// <summary>Why the library is not in use, or null when it is.</summary>
    public static string? Problem { get; }

    public static bool Available => Problem is null;

    /// <summary>(methods, getters, name) -> the __index of a class's objects, written in C (the same lookups as the Lua one).</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ClassIndexMaker { get; private set; }

    static NativeTrampolines()
    {
        try
        {
            string path = Path.Combine(AppContext.BaseDirectory, LibraryName);
            if (!File.Exists(path))
                path = Path.Combine(Path.GetDirectoryName(typeof(NativeTrampolines).Assembly.Location) ?? "", LibraryName);
            if (!NativeLibrary.TryLoad(path, out IntPtr lib))
            {
                Problem = $"{LibraryName} was not found or did not load (looked in {Path.GetDirectoryName(path)})";
                return;
            }
            var init = (delegate* unmanaged[Cdecl]<IntPtr*, int, int>)NativeLibrary.GetExport(lib, "tirvo_lua_init");
            s_trampoline = (delegate* unmanaged[Cdecl]<int, int, IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "tirvo_lua_trampoline");
            var indexMaker = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(lib, "tirvo_lua_class_index_maker");
            string[] names =
            [
                "lua_error", "lua_toboolean", "lua_type", "luaL_where", "lua_rotate", "lua_concat", "lua_settop",
                "lua_pushvalue", "lua_rawget", "lua_callk", "luaL_tolstring", "lua_pushstring", "lua_pushcclosure",
            ];
            IntPtr* api = stackalloc IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++)
                api[i] = LuaNative.Export(names[i]);
            if (init(api, names.Length) == 0)
            {
                Problem = $"{LibraryName} refused the interpreter's functions";
                return;
            }
            ClassIndexMaker = (delegate* unmanaged[Cdecl]<IntPtr, int>)indexMaker();
            if (ClassIndexMaker == null)
            {
                Problem = $"{LibraryName} has no class index";
                return;
            }
            // Register every slot now, so that a wrong library fails here and not at a script's call.
            foreach (var (slot, fn) in Targets())
                if (s_trampoline((int)slot, 0, (IntPtr)fn) == IntPtr.Zero)
                {
                    Problem = $"{LibraryName} refused the binding's function for {slot}";
                    return;
                }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException)
        {
            Problem = $"{LibraryName} did not load: {e.Message}";
        }
    }

    private static (Slot, IntPtr)[] Targets() =>
    [
        (Slot.CallMember, (IntPtr)NativeEntries.CallMemberPtr),
        (Slot.CollectionLen, (IntPtr)NativeEntries.CollectionLenPtr),
        (Slot.CollectionGet, (IntPtr)NativeEntries.CollectionGetPtr),
        (Slot.CollectionSet, (IntPtr)NativeEntries.CollectionSetPtr),
    ];

    /// <summary>
    /// The trampoline around <paramref name="target"/> in <paramref name="slot"/>: direct ones are what scripts
    /// call (they return the results without the status and raise at the caller's position); glue ones are
    /// called by the binding's own Lua functions (they keep the status and raise two levels up).
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Wrap(Slot slot, delegate* unmanaged[Cdecl]<IntPtr, int> target, bool glue)
    {
        IntPtr t = s_trampoline((int)slot, glue ? 1 : 0, (IntPtr)target);
        if (t == IntPtr.Zero)
            throw new InvalidOperationException($"{LibraryName} has no trampoline for {slot}");
        return (delegate* unmanaged[Cdecl]<IntPtr, int>)t;
    }
}
