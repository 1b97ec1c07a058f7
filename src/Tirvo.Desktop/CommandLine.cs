// The desktop host's command line: which launch file to send, how many frames to run and how fast,
// window or headless, window size, a closing screenshot, the host's full-screen flag and the AR
// stand-in's timeline. Parsing
// only reads the arguments; whether the launch file exists is checked when it is read.
using System.Globalization;

namespace Tirvo.Desktop;

/// <summary>The options the desktop host runs with, parsed from its arguments.</summary>
public sealed class CommandLine
{
    public const int DefaultFps = 60;

    public const string Usage = """
        usage: Tirvo.Desktop --launch FILE [options]

          --launch FILE        launch JSON sent to the runtime's Init once it is ready; relative
                               path, appFolderPath and cacheFolderPath are taken from FILE's folder
          --frames N           run N frames, then quit as the application would
          --fps N              target frame rate (default 60; 0 = as fast as possible)
          --headless           no window: the scene and scripts run, nothing is drawn
          --size WxH           window size (the reported screen size when headless)
          --screenshot FILE    write the last frame to FILE as PNG (window only)
          --fullscreen         the host asks for full screen (FULL_SCREEN)
          --scene FILE         add the objects of a scene file to the start-up scene (repeatable)
          --ar-timeline FILE   the AR stand-in answers frame requests by the steps of this JSON file
          --help               this text

        stdin: one host call a line, "<object> <method> <argument>", or pause, resume, quit.
        stdout: one JSON object a line for each call the runtime makes into the host.
        """;

    /// <summary>
    /// Null only when Help is set; otherwise Parse throws if --launch was not given.
    /// </summary>
    public string? LaunchPath { get; private init; }

    /// <summary>Frames to run before quitting; null runs until quit or the window closes.</summary>
    public int? Frames { get; private init; }

    public int Fps { get; private init; } = DefaultFps;

    public bool Headless { get; private init; }

    /// <summary>Window size in pixels; null leaves the backend's default.</summary>
    public (int Width, int Height)? Size { get; private init; }

    /// <summary>
    /// Ends in .png, in any letter case, and is never set together with Headless: Parse rejects
    /// both cases.
    /// </summary>
    public string? ScreenshotPath { get; private init; }

    public bool FullScreen { get; private init; }

    /// <summary>
    /// When true, every other property holds its default, even if its option came before --help.
    /// </summary>
    public bool Help { get; private init; }

    /// <summary>The AR stand-in's timeline file; null answers every frame alike.</summary>
    public string? ArTimelinePath { get; private init; }

    /// <summary>Scene files whose objects join the start-up scene, in order.</summary>
    public IReadOnlyList<string> ScenePaths { get; private init; } = Array.Empty<string>();

    /// <summary>Parses the arguments; a bad or missing option throws <see cref="CommandLineException"/>.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? launch = null, screenshot = null, arTimeline = null;
        int? frames = null;
        int fps = DefaultFps;
        bool headless = false, fullScreen = false;
        (int, int)? size = null;
        // Collects every --scene in the order given. The other options that take a value keep one
        // only, so a repeated one replaces the earlier value.
        var scenes = new List<string>();

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so "--launch=a=b.json" gives the name "--launch" and the
            // value "a=b.json". With eq > 2 at least one character must follow the dashes: "--=x"
            // stays whole and ends as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    // Leaves at once, so help works without --launch and arguments after it go
                    // unchecked. A bad option before it has already thrown.
                    return new CommandLine { Help = true };
                case "--headless":
                    headless = Flag(name, inline);
                    break;
                case "--fullscreen":
                    fullScreen = Flag(name, inline);
                    break;
                case "--launch":
                    // Value may move i past the argument it takes, which keeps the loop from
                    // reading a file name as an option.
                    launch = Value(args, ref i, name, inline);
                    // Reached by "--launch=" or an empty argument, both of which Value lets
                    // through.
                    if (launch.Length == 0) throw new CommandLineException("--launch needs a file name.");
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i, name, inline);
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new CommandLineException($"--screenshot writes PNG: the file name must end in .png, got '{screenshot}'.");
                    break;
                case "--frames":
                    frames = Number(name, Value(args, ref i, name, inline), min: 1);
                    break;
                case "--fps":
                    fps = Number(name, Value(args, ref i, name, inline), min: 0);
                    break;
                case "--scene":
                    scenes.Add(Value(args, ref i, name, inline));
                    break;
                case "--ar-timeline":
                    arTimeline = Value(args, ref i, name, inline);
                    break;
                case "--size":
                    size = ParseSize(Value(args, ref i, name, inline));
                    break;
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"Unknown option '{arg}'."
                        : $"Unexpected argument '{arg}': options start with --.");
            }
        }

        // These checks wait until all arguments are read, so the options can come in any order:
        // --screenshot before --headless fails just as the reverse does.
        if (launch == null) throw new CommandLineException("--launch FILE is required.");
        if (screenshot != null && headless)
            throw new CommandLineException("--screenshot needs a window: it cannot be combined with --headless.");

        return new CommandLine
        {
            LaunchPath = launch,
            Frames = frames,
            Fps = fps,
            Headless = headless,
            Size = size,
            ScreenshotPath = screenshot,
            FullScreen = fullScreen,
            ScenePaths = scenes,
            ArTimelinePath = arTimeline,
        };
    }

    /// <summary>
    /// A switch is on by being present. "--headless=false" throws, since ignoring the text would
    /// turn on what the user meant to turn off.
    /// </summary>
    private static bool Flag(string name, string? inline) =>
        inline == null ? true : throw new CommandLineException($"{name} takes no value, got '{inline}'.");

    /// <summary>
    /// Takes the text after '=' if there was one, even when empty, else the next argument. That
    /// argument is refused if it starts with "--", so "--launch --headless" reports a missing
    /// value; a value that really starts so must be written as "--launch=--name". A single dash
    /// passes, which leaves "--frames -5" for Number to reject.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inline)
    {
        if (inline != null) return inline;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{name} needs a value.");
        return args[++i];
    }

    /// <summary>
    /// NumberStyles.None allows digits alone, so "-5", "+5", " 5" and "1,000" all fail, whatever
    /// the system's culture. A number too big for an int, such as 3000000000, fails to parse as
    /// well and gets the same message as one below min.
    /// </summary>
    private static int Number(string name, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new CommandLineException($"{name} needs a whole number of at least {min}, got '{text}'.");
        return n;
    }

    /// <summary>The largest window side in pixels: what GL drivers and X displays give (larger sizes end the process in native code).</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Splits at either case of x and needs exactly two positive whole numbers: "1280X720" gives
    /// (1280, 720), while "1280x", "0x720" and "1x2x3" fall through to the format error at the end.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h > 0)
        {
            // Tested apart from the format so that the message can name the limit. A side of 16384
            // passes and 16385 does not; a side beyond the int range never gets here and is
            // reported as a format error.
            if (w > MaxSide || h > MaxSide)
                throw new CommandLineException($"--size {text} is larger than a window can be: each side may be at most {MaxSide} pixels.");
            return (w, h);
        }
        throw new CommandLineException($"--size needs WIDTHxHEIGHT in pixels, for example 1280x720, got '{text}'.");
    }
}
