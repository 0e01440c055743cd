namespace Tarnveil.Engine;

/// <summary>The platform the shell runs on; phones only appear when a test or a bridge says so.</summary>
public enum AppPlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
    IOS,
}
