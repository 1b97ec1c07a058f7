namespace Tirvo.Desktop;

/// <summary>What one stdin line asks of the runtime.</summary>
public enum HostCommandKind
{
    /// <summary>Call a method of a scene object with one string.</summary>
    Message,

    /// <summary>The application goes to the background.</summary>
    Pause,

    /// <summary>The application comes back from the background.</summary>
    Resume,

    /// <summary>The application quits.</summary>
    Quit,
}
