// The desktop executable's entry: parses the command line, reads the launch file, gives the host
// protocol its own stdout and runs the host. Exit codes: 0 after a run, 1 when the run could not
// start or finish its work (no window, no screenshot), 2 for a bad command line or launch file.
using System.Text;

namespace Tirvo.Desktop;

/// <summary>The entry of the desktop executable: command line to exit code.</summary>
public static class DesktopApp
{
    public const int UsageError = 2;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "sign") return SignCommand.Run(args[1..], Console.Out, Console.Error);
        CommandLine options;
        string launchJson;
        ArTimeline? timeline;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.Out.Write(CommandLine.Usage);
                return 0;
            }
            launchJson = LaunchFile.Read(options.LaunchPath!);
            // Content reaches local files only inside the folders this launch names.
            Tirvo.Engine.Data.LocalFiles.Confine([Path.GetDirectoryName(Path.GetFullPath(options.LaunchPath!)), .. LaunchFile.Folders(launchJson)]);
            timeline = ReadTimeline(options.ArTimelinePath);
            foreach (var scene in options.ScenePaths)
                if (!File.Exists(scene)) throw new CommandLineException($"Scene file '{scene}' does not exist.");
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine("Tirvo.Desktop: " + ex.Message);
            Console.Error.Write(CommandLine.Usage);
            return UsageError;
        }

        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        using var stdout = new StreamWriter(StdoutIsolation.OpenProtocolStream(), encoding);
        // Left open: the reading thread may still wait on it when the run ends, and the process ends next.
        var stdin = Console.OpenStandardInput();
        return new DesktopHost(options, launchJson, stdin, stdout, Console.Error) { ArTimeline = timeline }.Run();
    }

    private static ArTimeline? ReadTimeline(string? path)
    {
        if (path == null) return null;
        try { return ArTimeline.Load(path); }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"AR timeline '{path}': {ex.Message}");
        }
    }
}
