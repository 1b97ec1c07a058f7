// The stand-in host application's run: registers the host delegate, opens the window (or runs
// headless), builds the start-up scene and runs frames. Once the runtime reports ready, the launch
// JSON goes to LuaManager.Init; from then on the stdin lines that have arrived by the start of a
// frame are delivered in that frame, in order, behind the launch. The run ends after --frames,
// on "quit", when the window closes or on SIGTERM, SIGINT, SIGHUP or SIGQUIT, the way an application
// ends: quit, then destroy the scene (the script host last, so that the releases of the other
// objects' script callbacks come before its environment is disposed). A second signal, or a run
// that has not ended SignalGrace after the first, ends the process at once.
// AR frame requests are answered by the AR SDK stand-in (ArFrameSource), with a GL texture in a window,
// by the steps of --ar-timeline when given, and by the last frame answer typed on stdin once there is one.
// Settings: the parsed CommandLine.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Runtime.Host;

namespace Tirvo.Desktop;

/// <summary>Runs the runtime the way the host application does: ready, launch, host calls, frames, quit.</summary>
public sealed class DesktopHost(CommandLine options, string launchJson, Stream stdin, TextWriter stdout, TextWriter stderr)
{
    /// <summary>How long a signalled run may take to quit before the process ends without it.</summary>
    public static readonly TimeSpan SignalGrace = TimeSpan.FromSeconds(10);

    /// <summary>The frame time of headless runs with --fps 0, which are meant to be reproducible.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>The longest frame time handed to the scene; a stall must not turn into a leap.</summary>
    public const float MaxStep = 0.1f;

    private readonly Stopwatch _clock = new();
    private double _lastFrameStart = double.NaN;
    private bool _initSent;
    private bool _quitRequested;
    private bool _focused = true;
    private bool _quitAsked;
    private int _lineNumber;
    private ArFrameSource? _arFrames;

    /// <summary>The AR stand-in's scripted answers; null answers every request alike.</summary>
    public ArTimeline? ArTimeline { get; init; }
    private int _signal;

    /// <summary>Runs to the end; 0 after a normal run, 1 when the window or the screenshot failed.</summary>
    public int Run()
    {
        var protocol = new StdoutProtocol(stdout);
        var host = new HostDelegate(protocol, options.FullScreen);
        using var log = new StderrLog(stderr);
        log.Attach();
        host.Register();
        var signals = RegisterSignals();
        try
        {
            Screen.fullScreen = options.FullScreen;
            IRenderBackend backend;
            try { backend = CreateBackend(); }
            catch (Exception ex)
            {
                stderr.WriteLine("Tirvo.Desktop: cannot open the window: " + ex.Message + " (use --headless to run without one)");
                return 1;
            }
            int exitCode = RunWorld(new World(backend), host, protocol);
            return _signal != 0 ? 128 + _signal : exitCode;
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
            host.Unregister();
        }
    }

    private PosixSignalRegistration[] RegisterSignals() =>
    [
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => OnSignal(ctx, 15)),
        PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => OnSignal(ctx, 2)),
        PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => OnSignal(ctx, 1)),
        PosixSignalRegistration.Create(PosixSignal.SIGQUIT, ctx => OnSignal(ctx, 3)),
    ];

    private void OnSignal(PosixSignalContext context, int number)
    {
        // The first signal asks the frame loop to quit; a second one gets the default: the process ends.
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0) return;
        context.Cancel = true;
        stderr.WriteLine($"Tirvo.Desktop: {context.Signal} received, quitting (a second signal ends the process at once)");
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(SignalGrace);
            stderr.WriteLine($"Tirvo.Desktop: the run did not quit within {SignalGrace.TotalSeconds:0} s of {context.Signal}; ending the process");
            Environment.Exit(128 + number);
        }) { IsBackground = true, Name = "Tirvo signal watchdog" };
        watchdog.Start();
    }

    private bool Ending => _quitRequested || Volatile.Read(ref _signal) != 0;

    private IRenderBackend CreateBackend()
    {
        if (options.Headless)
            return options.Size is var (hw, hh) ? new HeadlessBackend(hw, hh) : new HeadlessBackend();
        var (w, h) = options.Size ?? (1280, 720);
        var window = new RaylibBackend("Tirvo", w, h);
        window.SetTargetFps(options.Fps);
        return window;
    }

    private int RunWorld(World world, HostDelegate host, StdoutProtocol protocol)
    {
        int exitCode = 0;
        using var arFrames = new ArFrameSource(world, withTexture: world.Backend is RaylibBackend, ArTimeline);
        host.ArFrames = arFrames;
        _arFrames = arFrames;
        host.Ready += () =>
        {
            world.SendMessage(StartupScene.LuaManagerName, "Init", launchJson);
            _initSent = true;
        };
        // What recordings of killed runs left in the cache folder goes before this run records anything.
        Tirvo.Engine.Recording.MP4Recorder.RemoveLeftovers();
        // The desktop user hears the scene: the mix plays on the audio device once a sound starts.
        Tirvo.Engine.Audio.AudioMixer.Shared.playOnDevice = true;
        try { StartupScene.Build(); }
        catch (Exception ex) { Log.Exception(ex); }
        foreach (var scene in options.ScenePaths)
        {
            // A broken scene file is reported and the run goes on with the rest of the scene.
            try { SceneFile.Load(File.ReadAllText(scene)); }
            catch (Exception ex) { Log.Error($"Scene file '{scene}': {ex.Message}"); }
        }

        var reader = new StdinReader(stdin);
        reader.Start();
        _clock.Start();

        for (int frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (world.Backend.CloseRequested || Ending) break;
            double frameStart = _clock.Elapsed.TotalSeconds;
            if (_initSent) DeliverHostCalls(world, reader);
            TrackFocus(world);
            try { world.Step(NextDeltaTime(frameStart)); }
            catch (Exception ex) { Log.Exception(ex); }
            if (Ending) break;
            AskHostToQuit(world, protocol);
            Pace(frameStart);
        }

        if (options.ScreenshotPath != null && !TakeScreenshot(world.Backend, options.ScreenshotPath)) exitCode = 1;
        try { world.Quit(); }
        catch (Exception ex) { Log.Exception(ex); }
        DestroyAllButScriptHost(world);
        // The stand-in's texture goes before the window that holds its GL context.
        host.ArFrames = null;
        arFrames.Dispose();
        // The world stops its mixer, whose device thread calls into it, before the process ends.
        try { world.Dispose(); }
        catch (Exception ex) { Log.Exception(ex); }
        return exitCode;
    }

    /// <summary>Destroys every root object but the script host and the host bridge, so that their script callbacks are released first.</summary>
    private static void DestroyAllButScriptHost(World world)
    {
        foreach (var o in world.Objects.ToArray())
        {
            if (o.destroyed || o.transform.parent != null) continue;
            if (o.GetComponent<LuaManager>() != null || o.GetComponent<Platform>() != null) continue;
            try { SceneObject.DestroyImmediate(o); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void DeliverHostCalls(World world, StdinReader reader)
    {
        // Only the lines that are here now: a host that writes fast must not hold the frame forever.
        for (int n = reader.Count; n > 0 && !_quitRequested && reader.TryTake(out var entry); n--)
        {
            _lineNumber++;
            if (entry.Text is not { } line)
            {
                Log.Warning($"Desktop host: skipped stdin line {_lineNumber}: {entry.Length} bytes, longer than the {StdinReader.MaxLineBytes} bytes a line may hold");
                continue;
            }
            if (!HostCommand.TryParse(line, out var command, out var error))
            {
                if (error != null) Log.Warning($"Desktop host: skipped stdin line {_lineNumber}: {error}");
                continue;
            }
            // Application events go through the same queue as messages, so they keep their place in the order.
            switch (command.Kind)
            {
                case HostCommandKind.Message:
                    // A frame answer typed by the host stands in for the AR stand-in's own from now on.
                    if (command.Method == nameof(Runtime.Ar.InsightARManager.OnArUpdateOnGLThread)) _arFrames?.SetTypedAnswer(command.Argument);
                    world.SendMessage(command.ObjectName, command.Method, command.Argument);
                    break;
                case HostCommandKind.Pause:
                    world.Post(() => world.Pause(true));
                    break;
                case HostCommandKind.Resume:
                    world.Post(() => world.Pause(false));
                    break;
                case HostCommandKind.Quit:
                    world.Post(() => _quitRequested = true);
                    return;
            }
        }
    }

    private void AskHostToQuit(World world, StdoutProtocol protocol)
    {
        // Content may only ask: the host app decides whether the run ends (it answers "quit").
        if (!world.QuitRequested || _quitAsked) return;
        _quitAsked = true;
        protocol.Write("onQuitRequested");
    }

    private void TrackFocus(World world)
    {
        if (world.Backend is not RaylibBackend window) return;
        bool focused = window.IsFocused;
        if (focused == _focused) return;
        _focused = focused;
        try { world.Focus(focused); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private float NextDeltaTime(double frameStart)
    {
        double previous = _lastFrameStart;
        _lastFrameStart = frameStart;
        if (options.Headless && options.Fps == 0) return FixedStep;
        if (double.IsNaN(previous)) return options.Fps > 0 ? 1f / options.Fps : FixedStep;
        return (float)Math.Clamp(frameStart - previous, 0, MaxStep);
    }

    private void Pace(double frameStart)
    {
        // The window paces itself through its target frame rate; headless runs sleep the rest of the frame.
        if (!options.Headless || options.Fps == 0) return;
        double wait = frameStart + 1.0 / options.Fps - _clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private bool TakeScreenshot(IRenderBackend backend, string path)
    {
        try
        {
            if (backend is RaylibBackend window && window.TakeScreenshot(path))
            {
                Log.Info("Desktop host: wrote screenshot " + Path.GetFullPath(path));
                return true;
            }
            Log.Error("Desktop host: no frame was drawn, so no screenshot was written to " + path);
        }
        catch (Exception ex)
        {
            Log.Error($"Desktop host: cannot write the screenshot {path}: {ex.Message}");
        }
        return false;
    }
}
