namespace Tirvo.Engine.Core;

/// <summary>The platform the app runs on, as content tells platforms apart.</summary>
public enum RuntimePlatform
{
    MacOS = 1,
    Windows = 2,
    IOS = 8,
    Android = 11,
    Linux = 13,
}
