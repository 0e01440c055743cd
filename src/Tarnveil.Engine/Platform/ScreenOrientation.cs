namespace Tarnveil.Engine;

/// <summary>Screen orientation; the numbers are the ones scripts receive.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
