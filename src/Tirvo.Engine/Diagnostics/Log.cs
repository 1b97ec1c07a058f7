// The engine log: info, warning, error and exception entries.
// Two kinds of listeners: sinks (every entry, from any thread, process-wide; the desktop prints them)
// and the main-thread callback (only entries logged on a world's main thread, held by that world;
// the host bridge forwards them).
// A listener that throws becomes one exception entry; entries that arise while the main-thread
// callback runs are not dispatched to it again, so a failing forwarder cannot loop.
using System.Diagnostics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Diagnostics;

/// <summary>The engine log with its main-thread callback and its any-thread sinks.</summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static LogCallback? s_sinks;
    [ThreadStatic] private static bool t_dispatching;

    /// <summary>Entries logged on the running world's main thread, in order; the listener belongs to that world and ends with it.</summary>
    /// <exception cref="InvalidOperationException">Added where no world runs.</exception>
    public static event LogCallback MainThreadEntry
    {
        add { var l = World.Running.Service<MainThreadListeners>(); lock (l) l.callbacks += value; }
        remove
        {
            if (World.Current is not { } w) return;
            var l = w.Service<MainThreadListeners>();
            lock (l) l.callbacks -= value;
        }
    }

    /// <summary>Every entry from every thread; sinks must be quick and must not log.</summary>
    public static event LogCallback AnyThreadEntry
    {
        add { lock (SinkLock) s_sinks += value; }
        remove { lock (SinkLock) s_sinks -= value; }
    }

    public static void Info(object? message) => Write(Text(message), "", LogKind.Info);

    public static void Warning(object? message) => Write(Text(message), "", LogKind.Warning);

    /// <summary>An error entry; an exception given as the message is written with its own stack trace.</summary>
    public static void Error(object? message)
    {
        if (message is Exception ex)
        {
            Write(Describe(ex), StackOf(ex), LogKind.Error);
            return;
        }
        Write(Text(message), new StackTrace(1, false).ToString(), LogKind.Error);
    }

    public static void Exception(Exception ex) => Write(Describe(ex), StackOf(ex), LogKind.Exception);

    /// <summary>The one-line text of an exception as log entries show it: type name and message.</summary>
    public static string Describe(Exception ex) => ex.GetType().Name + ": " + ex.Message;

    private static string StackOf(Exception ex) => ex.StackTrace ?? "";

    private static string Text(object? message) => message?.ToString() ?? "Null";

    public static void Write(string message, string stackTrace, LogKind kind)
    {
        LogCallback? sinks;
        lock (SinkLock) sinks = s_sinks;
        if (sinks != null)
        {
            foreach (LogCallback sink in sinks.GetInvocationList())
            {
                try { sink(message, stackTrace, kind); }
                catch { /* a broken sink must not take the log down */ }
            }
        }

        if (t_dispatching || World.Current is not { } world || !world.MainThread.IsCurrent) return;
        var listeners = world.Service<MainThreadListeners>();
        LogCallback? callbacks;
        lock (listeners) callbacks = listeners.callbacks;
        if (callbacks == null) return;
        t_dispatching = true;
        try
        {
            foreach (LogCallback cb in callbacks.GetInvocationList())
            {
                try { cb(message, stackTrace, kind); }
                catch (Exception ex) { Write(Describe(ex), StackOf(ex), LogKind.Exception); }
            }
        }
        finally { t_dispatching = false; }
    }

    /// <summary>One world's main-thread callbacks.</summary>
    private sealed class MainThreadListeners
    {
        public LogCallback? callbacks;
    }
}
