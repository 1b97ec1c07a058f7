// What content asks of the application: where it runs, its folders and version, the frame rate
// it wants, whether it keeps running unfocused, focus and quit notifications, and a request to
// quit. Quitting is a request: the host sees World.QuitRequested and decides; content can never
// end the process itself.
// The folders are those of AppFolders; the frame rate reaches the window's pacing.
using System.Reflection;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;

namespace Tirvo.Engine.Core;

/// <summary>The running application as content sees it.</summary>
public static class Application
{
    private static readonly ApplicationState Idle = new();

    private static ApplicationState State => World.Current?.App ?? Idle;

    /// <summary>The operating system the desktop host runs on (Linux for this build).</summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;

    public static bool isMobilePlatform => false;

    public static bool isEditor => false;

    /// <summary>True while the app runs (it is false only before the engine starts and after it ends).</summary>
    public static bool isPlaying => World.Current != null;

    public static string persistentDataPath => AppFolders.persistentDataPath;

    public static string temporaryCachePath => AppFolders.temporaryCachePath;

    public static string dataPath => AppFolders.dataPath;

    /// <summary>The app's version: the host executable's version, "1.0.0" by default.</summary>
    public static string version { get; } = ReadVersion();

    public static string productName => "Tirvo";

    /// <summary>Frames per second the app asks for; -1 (or 0) is the platform default, which paces to the display.</summary>
    public static int targetFrameRate
    {
        get => State.targetFrameRate;
        set
        {
            var world = World.Running;
            int rate = value <= 0 ? -1 : Math.Min(value, 1000);
            world.App.targetFrameRate = rate;
            if (world.Backend is RaylibBackend window) window.SetTargetFps(rate > 0 ? rate : 60);
        }
    }

    /// <summary>Kept for content; the desktop never pauses an unfocused window, so it has no effect.</summary>
    public static bool runInBackground
    {
        get => State.runInBackground;
        set => World.Running.App.runInBackground = value;
    }

    /// <summary>Whether the window has the input focus.</summary>
    public static bool isFocused => State.isFocused;

    /// <summary>Raised with the new focus state when the window gains or loses the focus.</summary>
    public static event Action<bool>? focusChanged
    {
        add => World.Running.App.focusChanged += value;
        remove { if (World.Current is { } w) w.App.focusChanged -= value; }
    }

    /// <summary>Raised once when the application quits, after the components heard of it.</summary>
    public static event Action? quitting
    {
        add => World.Running.App.quitting += value;
        remove { if (World.Current is { } w) w.App.quitting -= value; }
    }

    /// <summary>Asks the host app to end the run; the host decides, and quits in its own order when it agrees.</summary>
    public static void Quit() => World.Current?.RequestQuit();

    private static string ReadVersion()
    {
        var v = Assembly.GetEntryAssembly()?.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
