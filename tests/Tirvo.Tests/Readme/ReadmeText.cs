// The README as the tests read it: its fenced code blocks (with their language) and every
// ./tirvo command it shows, in code blocks or inline code.
using System.Text.RegularExpressions;

namespace Tirvo.Tests.Readme;

/// <summary>The repository's README.md, split into the examples it shows.</summary>
public static partial class ReadmeText
{
    /// <summary>The repository root: the nearest folder above the test binaries holding README.md and the tirvo script.</summary>
    public static string Root { get; } = FindRoot();

    public static string Text { get; } = File.ReadAllText(Path.Combine(Root, "README.md"));

    /// <summary>The fenced blocks: language (empty when none) and body.</summary>
    public static IReadOnlyList<(string Language, string Body)> Blocks { get; } =
        FencePattern().Matches(Text).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

    public static IEnumerable<string> BlocksOf(string language) => Blocks.Where(b => b.Language == language).Select(b => b.Body);

    /// <summary>Every distinct ./tirvo command line, comments cut, in the order the README shows them.</summary>
    public static IReadOnlyList<string> Commands { get; } = FindCommands();

    private static List<string> FindCommands()
    {
        var found = new List<string>();
        foreach (var (_, body) in Blocks)
            foreach (var line in body.Split('\n'))
                if (line.TrimStart().StartsWith("./tirvo ", StringComparison.Ordinal)) found.Add(line.Trim());
        var prose = FencePattern().Replace(Text, "");
        foreach (Match m in InlinePattern().Matches(prose)) found.Add(m.Groups[1].Value.Trim());
        return found.Select(c => c.Split(" #")[0].Trim()).Distinct().ToList();
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "tirvo")))
                return dir.FullName;
        throw new InvalidOperationException("no README.md with a tirvo script above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^```(\w*)\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FencePattern();

    [GeneratedRegex(@"`(\./tirvo [^`]+)`")]
    private static partial Regex InlinePattern();
}
