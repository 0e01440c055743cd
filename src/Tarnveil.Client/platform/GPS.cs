using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>A location placeholder: location is not provided on this platform.</summary>
public class GPS : PlatformSingleton<GPS>
{
    public const string ObjectName = "GPS";

    public static string latitude = string.Empty;
    public static string longitude = string.Empty;

    /// <summary>The instance, created on first use.</summary>
    public static GPS inst => Live ?? new SceneObject(ObjectName).AddComponent<GPS>();

    /// <summary>Never calls the callback.</summary>
    public void GetGPS(Action<bool, string, string>? callback)
    {
    }
}
