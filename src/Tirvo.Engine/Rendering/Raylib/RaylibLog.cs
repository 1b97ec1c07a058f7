// The one route of the native library's log, for the window and the audio decoders and device
// alike. Stdout may carry the host protocol, so warnings and worse go to stderr, prefixed
// "raylib: ", and the informative lines are dropped. While a capture runs (opening the audio
// device), every line, informative ones included, goes to the capture's listener instead and
// nothing is printed; captures take turns. Depends on Raylib-cs.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>Routes the native library's log lines to stderr, or to a listener while it captures them.</summary>
internal static unsafe class RaylibLog
{
    private static readonly object s_captureLock = new();
    private static int s_routed;
    private static Action<int, string>? s_listener;

    /// <summary>Routes the log at warning level, once; safe from any thread.</summary>
    public static void Route()
    {
        if (Interlocked.Exchange(ref s_routed, 1) != 0) return;
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Runs <paramref name="action"/> with every log line (level, text) handed to <paramref name="listener"/> in place of stderr; the warning level is back afterwards.</summary>
    public static void Capture(Action<int, string> listener, Action action)
    {
        Route();
        lock (s_captureLock)
        {
            Volatile.Write(ref s_listener, listener);
            try
            {
                Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Info);
                action();
            }
            finally
            {
                Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
                Volatile.Write(ref s_listener, null);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Runs inside native code: nothing may escape.
        try
        {
            var listener = Volatile.Read(ref s_listener);
            if (listener == null && level < (int)Rl.TraceLogLevel.Warning) return;
            var text = Rl.Logging.GetLogMessage((nint)format, (nint)args);
            if (listener != null) listener(level, text);
            else Console.Error.WriteLine("raylib: " + text);
        }
        catch (Exception) { }
    }
}
