namespace Tirvo.Engine.Core;

/// <summary>The platform the app runs on, as content tells platforms apart.</summary>
public enum RuntimePlatform
{
    OSXPlayer = 1,
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
}
