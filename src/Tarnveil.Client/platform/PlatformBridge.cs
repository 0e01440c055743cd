using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The one platform side of this run. "On a phone platform" means a side is present; with none,
/// every bridge operation gives its fallback.
/// </summary>
public static class PlatformBridge
{
    /// <summary>The maker's own platform value: failed platform calls are dropped without trace there.</summary>
    public const string MakerPlatform = "tamblo";

    public const string AppUtilsClass = "com.quillbox.gamelib.AppUtils";
    public const string ClipboardClass = "com.quillbox.gamelib.Clipboard";
    public const string NotchfitClass = "com.quillbox.gamelib.NotchfitUtils";

    public static IPlatformSide? Side { get; set; }

    public static bool IsPresent => Side is not null;

    /// <summary>The current activity afresh; null off a phone platform or when the side fails to give one.</summary>
    public static IPlatformActivity? CurrentActivity()
    {
        if (Side is not { } side)
        {
            return null;
        }

        try
        {
            return side.CurrentActivity();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "platform: current activity");
            return null;
        }
    }

    /// <summary>A caught platform failure goes to crash reporting under its tag, except on the maker's platform.</summary>
    public static void ReportFailure(string tag, Exception exception)
    {
        if (AppConst.plantform != MakerPlatform)
        {
            CrashReport.ReportException(tag, exception);
        }
    }

    /// <summary>Converts a platform answer to the expected type; a wrong type counts as a wrong signature.</summary>
    public static T Convert<T>(object? value, string method)
    {
        switch (value)
        {
            case T t:
                return t;
            case null when default(T) is null:
                return default!;
            case IConvertible c when typeof(T) != typeof(string) && typeof(IConvertible).IsAssignableFrom(typeof(T)):
                return (T)System.Convert.ChangeType(c, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            default:
                throw new InvalidCastException($"platform method '{method}' answered {value?.GetType().Name ?? "null"}, expected {typeof(T).Name}");
        }
    }

    public static void Reset() => Side = null;
}
