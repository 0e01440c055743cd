/*
 * Forwards device requests to static methods of the platform helper class, nearly all through the
 * private Call, which adds the current activity and converts the answer. Callers see no exception
 * from the platform method itself: a missing platform side, a missing activity or a failed call
 * gives the fallback chosen by the public method. A fallback therefore can't be told from a real
 * answer of the same value. The class keeps no state.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Device services of the platform helper class: identifiers, memory, brightness, restart, other
/// applications, upgrade, string resources, SIM and packaged-file copies. Fallbacks off a phone platform.
/// </summary>
public static class AppUtils
{
    public static string? GetStringById(string stringId) => Call<string?>("getStringById", "GetStringById", null, stringId);

    public static string? GetStepDeviceId() => Call<string?>("getStepDeviceId", "GetStepDeviceId", null);

    public static string? GetAndroidId() => Call<string?>("getAndroidId", "GetAndroidId", null);

    public static string? GetMac() => Call<string?>("getMac", "GetMac", null);

    public static string? GetIMEI() => Call<string?>("getIMEI", "GetIMEI", null);

    public static string? GetIMSI() => Call<string?>("getIMSI", "GetIMSI", null);

    /// <summary>
    /// The first name must match the helper's method exactly, here getSerialNumber; the second only
    /// labels a failure report, here "AppUtils.GetSN".
    /// </summary>
    public static string? GetSN() => Call<string?>("getSerialNumber", "GetSN", null);

    public static double GetAvailMemory() => Call("getAvailMemory", "GetAvailMemory", 0d);

    /// <summary>The platform's figure, or the engine's system memory in megabytes when it cannot be had.</summary>
    public static double GetTotalMemory() => Call("getTotalMemory", "GetTotalMemory", (double)SystemInfo.SystemMemorySize);

    public static void SetBrightness(float brightness) => Call<object?>("setBrightness", "SetBrightness", null, brightness);

    /// <summary>
    /// -1 stands for an unknown brightness; the desktop side answers the same value.
    /// </summary>
    public static float GetBrightness() => Call("getBrightness", "GetBrightness", -1f);

    public static void RestartApp(int delay) => Call<object?>("restartApp", "RestartApp", null, delay);

    public static void RestartApp() => Call<object?>("restartApp", "RestartApp", null);

    /// <summary>
    /// False means either that the platform said no or that it could not be asked.
    /// </summary>
    public static bool CheckApp(string packName) => Call("checkApp", "CheckApp", false, packName);

    public static void UpgradeApp() => UpgradeApp(AppConst.packageName, AppConst.marketPackageName, AppConst.marketWeburl);

    public static void UpgradeApp(string packageName, string marketPackageName, string marketWeburl) =>
        Call<object?>("upgradeApk", "UpgradeApp", null, packageName, marketPackageName, marketWeburl);

    public static void CallThirdApp(string packageName) => Call<object?>("CallThirdApp", "CallThirdApp", null, packageName);

    /// <summary>
    /// The fallback covers a failed call and the ?? a null answer, so the result is never null.
    /// </summary>
    public static string CheckSIM() => Call("CheckSIM", "CheckSIM", string.Empty) ?? string.Empty;

    public static bool CopyAssetsFile(string sourceFilePath, string toFilePath, bool overwrite) =>
        Call("CopyAssetsFile", "CopyAssetsFile", false, sourceFilePath, toFilePath, overwrite);

    /// <summary>
    /// The four identifiers from here on are null on every platform, with no call made.
    /// </summary>
    public static string? GetIDFA() => null;

    public static string? GetIDFV() => null;

    public static string? GetKeyChainIDFA() => null;

    public static string? GetKeyChainIDFV() => null;

    /// <summary>Static method of the helper class with the current activity first; failures reported as "AppUtils." + operation.</summary>
    private static T Call<T>(string method, string operation, T fallback, params object?[] args)
    {
        // Having no platform side or activity returns the fallback without a failure report.
        if (PlatformBridge.Side is not { } side || PlatformBridge.CurrentActivity() is not { } activity)
        {
            return fallback;
        }

        try
        {
            // The activity takes index 0, so CopyAssetsFile's source, destination and overwrite
            // arrive at 1, 2 and 3, where the desktop side reads them. Conversion sits inside the
            // try, so an exception from it also ends in the fallback.
            return PlatformBridge.Convert<T>(side.CallStatic(PlatformBridge.AppUtilsClass, method, [activity, .. args]), method);
        }
        catch (Exception ex)
        {
            PlatformBridge.ReportFailure("AppUtils." + operation, ex);
            return fallback;
        }
    }
}
