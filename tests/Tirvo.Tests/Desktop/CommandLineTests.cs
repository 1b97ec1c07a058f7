// The desktop host's options: what each good command line means, and that every bad one is refused
// with a message naming what was wrong.
using Tirvo.Desktop;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Calls CommandLine.Parse directly, without starting a process, and checks the returned options or
/// the CommandLineException. The rows hold a command line as one string that is split at spaces, so
/// no value in them can contain a space.
/// </summary>
public sealed class CommandLineTests
{
    [Fact]
    public void A_launch_file_alone_runs_in_a_window_at_sixty_frames_a_second_until_quit()
    {
        var o = CommandLine.Parse(["--launch", "a.json"]);
        Assert.Equal("a.json", o.LaunchPath);
        // Null stands for no frame limit, and a null size or screenshot path means that the option
        // was not given.
        Assert.Null(o.Frames);
        Assert.Equal(60, o.Fps);
        Assert.False(o.Headless);
        Assert.Null(o.Size);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.FullScreen);
        Assert.False(o.Help);
    }

    /// <summary>
    /// A width of 0 in a row means that no size is expected. The rows also cover "--name=value"
    /// beside "--name value", a capital X in the size and a capital PNG ending.
    /// </summary>
    [Theory]
    [InlineData("--frames 12", 12, 60, false, 0, 0, null, false)]
    [InlineData("--frames=3 --fps=0 --headless", 3, 0, true, 0, 0, null, false)]
    [InlineData("--fps 144 --size 640x360", null, 144, false, 640, 360, null, false)]
    [InlineData("--headless --size 800X600", null, 60, true, 800, 600, null, false)]
    [InlineData("--screenshot out/shot.PNG --frames 1", 1, 60, false, 0, 0, "out/shot.PNG", false)]
    [InlineData("--fullscreen --fps 30", null, 30, false, 0, 0, null, true)]
    public void Options_combine_with_the_launch_file(string extra, int? frames, int fps, bool headless, int width, int height, string? screenshot, bool fullScreen)
    {
        var o = CommandLine.Parse(["--launch", "l.json", .. extra.Split(' ')]);
        Assert.Equal("l.json", o.LaunchPath);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(fps, o.Fps);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(width == 0 ? null : (width, height), o.Size);
        Assert.Equal(screenshot, o.ScreenshotPath);
        Assert.Equal(fullScreen, o.FullScreen);
    }

    /// <summary>
    /// Help wins in any position, and even an unknown option beside it raises no error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--launch a.json --help")]
    [InlineData("--help --bogus")]
    public void Help_wins_over_everything_else(string args) =>
        Assert.True(CommandLine.Parse(args.Split(' ')).Help);

    /// <summary>
    /// The second value must occur in the message: the option's name when its value is missing or
    /// out of range, the quoted text when it cannot be read. "--launch --headless" shows that an
    /// option is not taken as a value. 16385 is just over the size limit, while 99999999999 does
    /// not fit an int and is reported as unreadable text.
    /// </summary>
    [Theory]
    [InlineData("", "--launch")]
    [InlineData("--headless --frames 3", "--launch")]
    [InlineData("--launch", "--launch")]
    [InlineData("--launch --headless", "--launch")]
    [InlineData("--launch a.json --frames", "--frames")]
    [InlineData("--launch a.json --frames 0", "--frames")]
    [InlineData("--launch a.json --frames -2", "--frames")]
    [InlineData("--launch a.json --frames ten", "'ten'")]
    [InlineData("--launch a.json --fps -1", "--fps")]
    [InlineData("--launch a.json --fps 2.5", "'2.5'")]
    [InlineData("--launch a.json --size 640", "'640'")]
    [InlineData("--launch a.json --size 0x480", "'0x480'")]
    [InlineData("--launch a.json --size 640x", "'640x'")]
    [InlineData("--launch a.json --size 40000x40000", "at most 16384")]
    [InlineData("--launch a.json --size 640x16385", "at most 16384")]
    [InlineData("--launch a.json --size 99999999999x1", "'99999999999x1'")]
    [InlineData("--launch a.json --screenshot shot.jpg", "'shot.jpg'")]
    [InlineData("--launch a.json --headless --screenshot s.png", "--headless")]
    [InlineData("--launch a.json --headless=yes", "--headless")]
    [InlineData("--launch a.json --window", "'--window'")]
    [InlineData("--launch a.json extra", "'extra'")]
    [InlineData("--launch a.json --ar-timeline", "--ar-timeline")]
    public void Bad_command_lines_are_refused_naming_the_problem(string args, string named)
    {
        // Splitting an empty string would give one empty argument. Removing empty entries makes
        // the first row a command line with no arguments at all.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(named, ex.Message);
    }
}
