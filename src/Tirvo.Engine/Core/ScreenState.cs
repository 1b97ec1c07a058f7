namespace Tirvo.Engine.Core;

/// <summary>The size and full-screen flag of one world's display; <see cref="Screen"/> shows the running world's.</summary>
public sealed class ScreenState
{
    public int width { get; internal set; } = 1280;

    public int height { get; internal set; } = 720;

    public bool fullScreen { get; set; }
}
