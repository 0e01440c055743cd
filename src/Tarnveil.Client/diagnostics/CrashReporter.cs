using System.Globalization;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The crash-reporting set-up, the last manager created at start-up. On its first frame it configures
/// the client, sends the reports earlier runs left behind, and removes itself.
/// </summary>
public class CrashReporter : Manager
{
    /// <summary>Used when the build configuration names no "crashAppId".</summary>
    public const string DefaultAppId = "5d2e8b41a7";

    /// <summary>Longest wait for the upload when the application quits.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    private static Task? upload;

    /// <summary>The upload started at this start-up (completed when there was nothing to send).</summary>
    public static Task Upload => upload ?? Task.CompletedTask;

    protected override void OnCreate()
    {
        Log.Info("crash reports go to " + CrashReport.Directory);
    }

    protected override void OnStart()
    {
        var appId = BuildConfig.Setting("crashAppId") ?? DefaultAppId;
        if (appId.Length != 10 || !appId.All(char.IsAsciiHexDigit))
        {
            Log.Warning($"crash reporting: application id '{appId}' is not 10 hexadecimal digits; reports stay local");
        }

        CrashReport.Configure(new CrashReportConfig
        {
            DebugMode = true,
            Channel = AppConst.plantform + "_" + AppConst.channel,
            Version = AppConst.bundleVersion,
            User = string.Empty,
            Delay = 0,
            ReportLevel = 5,
            QuitAfterReport = false,
            AppId = appId,
        });
        CrashReport.ReportLogsFrom(LogLevel.Error);
        CrashReport.EnableExceptionHandler();
        CrashReport.ExtrasProvider = Extras;
        StartUpload();
        Destroy(this);
    }

    /// <summary>The texts attached to every report; identifiers only as hashes.</summary>
    public static IReadOnlyDictionary<string, string> Extras() => new Dictionary<string, string>
    {
        ["ScreenSolution"] = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Screen.Width, Screen.Height),
        ["deviceModel"] = SystemInfo.DeviceModel,
        ["deviceName"] = SystemInfo.DeviceName,
        ["deviceType"] = SystemInfo.DeviceType,
        ["deviceUId"] = SystemInfo.DeviceUniqueIdentifier,
        ["gDId"] = SystemInfo.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture),
        ["gDName"] = SystemInfo.GraphicsDeviceName,
        ["gDVdr"] = SystemInfo.GraphicsDeviceVendor,
        ["gDVer"] = SystemInfo.GraphicsDeviceVersion,
        ["gDVdrID"] = SystemInfo.GraphicsDeviceVendorId.ToString(CultureInfo.InvariantCulture),
        ["graphicsMemorySize"] = SystemInfo.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture),
        ["systemMemorySize"] = SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
        ["engineVersion"] = Application.EngineVersion,
    };

    /// <summary>Waits (bounded) for the start-up upload, so a short run still delivers what it could.</summary>
    public static void WaitForUpload()
    {
        try
        {
            #pragma warning disable RS0030 // at quit, bounded, after the last frame
            if (!Upload.Wait(QuitWait))
            #pragma warning restore RS0030
            {
                Log.Warning("crash reports still uploading at quit; the rest wait for the next start");
            }
        }
        catch (AggregateException ex)
        {
            Log.Warning("crash report upload failed: " + ex.InnerException?.Message);
        }
    }

    private static void StartUpload()
    {
        var files = CrashReport.PendingFiles();
        if (files.Length == 0)
        {
            upload = null;
            return;
        }

        if (CrashUploader.ConfiguredEndpoint() is not { } endpoint)
        {
            Log.Info($"crash reports: {files.Length} kept; no crash endpoint is configured");
            return;
        }

        Application.Quitting += WaitForUpload;
        upload = Task.Run(async () =>
        {
            using var uploader = new CrashUploader(endpoint);
            await uploader.UploadAsync(files).ConfigureAwait(false);
        });
    }
}
