// One host call read from stdin: "<object> <method> <argument to end of line>", or one of the
// application events pause, resume and quit. The argument is everything after the single space
// that follows the method, spaces included, so JSON passes through unchanged.
namespace Tirvo.Desktop;

/// <summary>A parsed stdin line: a message to a scene object or an application event.</summary>
public readonly record struct HostCommand(HostCommandKind Kind, string ObjectName = "", string Method = "", string Argument = "")
{
    /// <summary>Parses one line; false with a reason when the line is not a host call, or is blank.</summary>
    public static bool TryParse(string line, out HostCommand command, out string? error)
    {
        command = default;
        error = null;
        var text = line.TrimEnd('\r', '\n');
        var bare = text.Trim();
        switch (bare)
        {
            case "":
                return false;
            case "pause":
                command = new HostCommand(HostCommandKind.Pause);
                return true;
            case "resume":
                command = new HostCommand(HostCommandKind.Resume);
                return true;
            case "quit":
                command = new HostCommand(HostCommandKind.Quit);
                return true;
        }

        text = text.TrimStart();
        int first = text.IndexOf(' ');
        if (first <= 0)
        {
            error = $"expected '<object> <method> <argument>' or pause, resume, quit; got '{bare}'";
            return false;
        }
        int second = text.IndexOf(' ', first + 1);
        var method = second < 0 ? text[(first + 1)..] : text[(first + 1)..second];
        if (method.Length == 0 || method.Trim().Length != method.Length)
        {
            error = $"no method name after object '{text[..first]}' in '{bare}'";
            return false;
        }
        var argument = second < 0 ? "" : text[(second + 1)..];
        command = new HostCommand(HostCommandKind.Message, text[..first], method, argument);
        return true;
    }
}
