using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Picks the platform side of a run by name: the command line's, else the build configuration's "platformSide".</summary>
public static class PlatformSides
{
    public const string ConfigKey = "platformSide";
    public const string None = "none";

    /// <summary>The side for a name ("desktop" or "none"); an unknown name is logged and gives none.</summary>
    public static IPlatformSide? Create(string? name)
    {
        switch (name)
        {
            case DesktopPlatformSide.Name:
                return new DesktopPlatformSide();
            case null or "" or None:
                return null;
            default:
                Log.Warning($"platform side '{name}' is unknown (known: {DesktopPlatformSide.Name}, {None}); running without one");
                return null;
        }
    }

    /// <summary>Installs the chosen side; the command line wins over the build configuration.</summary>
    public static void Install(string? commandLine)
    {
        var name = commandLine ?? BuildConfig.Setting(ConfigKey);
        PlatformBridge.Side = Create(name);
        Log.Info("platform side: " + (PlatformBridge.IsPresent ? name : None));
    }
}
