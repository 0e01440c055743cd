using System.Globalization;
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The platform side on a desktop: what a desktop can do (clipboard, memory, a hashed device id, the
/// window's orientation, copies of packaged files, a development login answer); the publisher's
/// report calls are accepted and do nothing; a method it does not know throws like a missing one.
/// </summary>
public sealed class DesktopPlatformSide : IPlatformSide, IPlatformActivity
{
    public const string Name = "desktop";

    // Publisher reports and shop or social calls: nothing to do on a desktop.
    private static readonly HashSet<string> Accepted = new(StringComparer.Ordinal)
    {
        "step", "OnLoaded", "CreateRole", "SelectRole", "StartGame", "GameMission", "SubmitExtraData", "submitExtraData",
        "Saved", "Use", "Reward", "ShiMing", "logout", "startOppoGameCenter", "OPPO_doGetForumUrl", "OPPO_doReportUserGameInfoData",
        "inviteFacebook", "ShareFacebook", "UploadImage", "trackFirstUpdate", "trackFirstCompleteLevel", "trackCompleteTutorial",
        "trackCompleteOverTutorial", "upgradeApk", "setBrightness", "restartApp", "CallThirdApp", "applyNotch",
    };

    private readonly string meminfoPath;

    /// <param name="meminfoPath">Where the memory figures come from (a temp file in tests).</param>
    public DesktopPlatformSide(string meminfoPath = GameLib.MemInfoPath) => this.meminfoPath = meminfoPath;

    /// <summary>The window turned by half a turn (landscape right, portrait upside down); tests and rotated screens set it.</summary>
    public bool UpsideDown { get; set; }

    public ScreenOrientation DeviceOrientation => Screen.Width >= Screen.Height
        ? (UpsideDown ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft)
        : (UpsideDown ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait);

    public IPlatformActivity? CurrentActivity() => this;

    public object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "login":
            case "reLogin":
                AnswerLogin();
                return null;
            case "checkApp":
            case "IsFromOPPOGameCenter":
                return false;
            case "CheckSIM":
                return string.Empty;
            case "getDeviceID":
                return SystemInfo.DeviceUniqueIdentifier;
            case "GetAppInfo":
                return JsonSerializer.Serialize(new Dictionary<string, string> { ["CurrChannel"] = AppConst.channel, ["platform"] = Name });
            default:
                return Accept(method);
        }
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        switch (className, method)
        {
            case (PlatformBridge.ClipboardClass, "copyTextToClipboard"):
                Clipboard.Text = Text(args, 1);
                return null;
            case (PlatformBridge.NotchfitClass, "obtainNotch"):
                Deliver(Notchfit.ObjectName, "OnScreenAdapation", Notchfit.NoNotch);
                return null;
            case (PlatformBridge.AppUtilsClass, "getStepDeviceId"):
            case (PlatformBridge.AppUtilsClass, "getAndroidId"):
                return SystemInfo.DeviceUniqueIdentifier;
            case (PlatformBridge.AppUtilsClass, "getStringById"):
            case (PlatformBridge.AppUtilsClass, "getMac"):
            case (PlatformBridge.AppUtilsClass, "getIMEI"):
            case (PlatformBridge.AppUtilsClass, "getIMSI"):
            case (PlatformBridge.AppUtilsClass, "getSerialNumber"):
                return null;
            case (PlatformBridge.AppUtilsClass, "getAvailMemory"):
                return MemInfoMegabytes("MemAvailable:");
            case (PlatformBridge.AppUtilsClass, "getTotalMemory"):
                return MemInfoMegabytes("MemTotal:");
            case (PlatformBridge.AppUtilsClass, "getBrightness"):
                return -1f;
            case (PlatformBridge.AppUtilsClass, "checkApp"):
                return false;
            case (PlatformBridge.AppUtilsClass, "CheckSIM"):
                return string.Empty;
            case (PlatformBridge.AppUtilsClass, "CopyAssetsFile"):
                return CopyPackagedFile(Text(args, 1), Text(args, 2), args.Length > 3 && args[3] is true);
            default:
                return Accept(className + "." + method, method);
        }
    }

    public string? ReadFirstLine(string path)
    {
        using var reader = new StreamReader(path == GameLib.MemInfoPath ? meminfoPath : path, System.Text.Encoding.UTF8, false, 2048);
        return reader.ReadLine();
    }

    private static object? Accept(string what, string? method = null) => Accepted.Contains(method ?? what)
        ? null
        : throw new MissingMethodException($"the desktop platform side has no method '{what}'");

    private static string Text(object?[] args, int index) => index < args.Length ? args[index] as string ?? string.Empty : string.Empty;

    /// <summary>The login answer the demo scripts read: a JSON text, as a phone SDK would send it.</summary>
    private static void AnswerLogin()
    {
        var answer = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["event"] = "login",
            ["code"] = 0,
            ["uid"] = "dev-" + SystemInfo.DeviceUniqueIdentifier[..12],
            ["channel"] = Name,
        });
        Deliver(SdkProxyScript.ObjectName, "OnSdkMessage", answer);
    }

    // A phone SDK answers later on the main thread: so does this one, on the next frame.
    private static void Deliver(string objectName, string method, string text)
    {
        void Send()
        {
            if (SceneObject.Find(objectName) is { } target)
            {
                target.SendMessage(method, text);
            }
            else
            {
                Log.Warning($"platform message '{method}' has no receiver: no object '{objectName}'");
            }
        }

        if (EngineHost.Current is { } host)
        {
            host.Post(Send);
        }
        else
        {
            Send();
        }
    }

    private double MemInfoMegabytes(string key)
    {
        foreach (var line in File.ReadLines(meminfoPath))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                var rest = line[key.Length..].TrimStart();
                var end = 0;
                while (end < rest.Length && char.IsAsciiDigit(rest[end]))
                {
                    end++;
                }

                return double.Parse(rest.AsSpan(0, end), CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        throw new InvalidDataException($"{meminfoPath} has no '{key}' line");
    }

    // Packaged files only: a source that climbs out of the packaged folder is refused.
    private static bool CopyPackagedFile(string source, string destination, bool overwrite)
    {
        var root = Path.GetFullPath(Path.Combine(AppPaths.ApplicationDataPath, AppConst.AssetDir));
        var from = Path.GetFullPath(Path.Combine(root, source));
        if (!from.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"CopyAssetsFile: '{source}' is not inside the packaged folder; refused");
            return false;
        }

        if (!File.Exists(from) || (File.Exists(destination) && !overwrite))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        File.Copy(from, destination, overwrite);
        return true;
    }
}
