using System.Numerics;
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The display cut-out data and landscape turns, both passed on to the scripts. Created on first use
/// of <see cref="inst"/>; the platform side addresses its object by the name "Notchfit".
/// </summary>
public class Notchfit : PlatformSingleton<Notchfit>, IMessageReceiver
{
    public const string ObjectName = "Notchfit";
    public const string NoNotch = "false|0|0";
    public const string NotchFunction = "Game.OnScreenAdapation";
    public const string OrientationFunction = "Game.OnDeviceOrientation";

    /// <summary>Channel that has its notch data replaced by "no cut-out".</summary>
    public const string FlatChannel = "411";

    /// <summary>The last device orientation seen.</summary>
    public ScreenOrientation orientation;

    /// <summary>The last notch data handed to the scripts.</summary>
    public string notchDataStr = string.Empty;

    public static Notchfit inst
    {
        get
        {
            if (Live is { } live)
            {
                return live;
            }

            var go = new SceneObject(ObjectName);
            go.Transform.Position = new Vector3(-9999, -9999, -9999);
            return go.AddComponent<Notchfit>();
        }
    }

    protected override void OnBecameInstance() => orientation = CurrentOrientation();

    protected override void OnStart() => obtainNotch();

    protected override void OnUpdate()
    {
        var now = CurrentOrientation();
        if (now == orientation || now is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight))
        {
            return;
        }

        orientation = now;
        Util.CallMethod2(OrientationFunction, (int)now);
    }

    /// <summary>Asks the platform side for the notch data; the answer comes later as <see cref="OnScreenAdapation"/>.</summary>
    public void obtainNotch()
    {
        if (PlatformBridge.Side is { } side && PlatformBridge.CurrentActivity() is { } activity)
        {
            side.CallStatic(PlatformBridge.NotchfitClass, "obtainNotch", [activity]);
        }
    }

    public void applyNotch(bool applyEnable)
    {
        if (PlatformBridge.Side is { } side && PlatformBridge.CurrentActivity() is { } activity)
        {
            side.CallStatic(PlatformBridge.NotchfitClass, "applyNotch", [activity, applyEnable]);
        }
    }

    /// <summary>The platform side's notch data; one channel always reports no cut-out.</summary>
    public void OnScreenAdapation(string notchData)
    {
        if (AppConst.plantform == "juhe" && ChannelIsFlat())
        {
            notchDataStr = NoNotch;
            Util.CallMethod2(NotchFunction, NoNotch);
            return;
        }

        notchDataStr = notchData ?? string.Empty;
        Util.CallMethod2(NotchFunction, notchDataStr);
    }

    bool IMessageReceiver.ReceiveMessage(string method, object? argument)
    {
        if (method != nameof(OnScreenAdapation))
        {
            return false;
        }

        OnScreenAdapation(argument as string ?? argument?.ToString() ?? string.Empty);
        return true;
    }

    // Any failure here (no adapter, empty or broken JSON, no key) leaves the platform's data in force.
    private static bool ChannelIsFlat()
    {
        try
        {
            var info = JuHeSDK.inst?.GetAppInfo();
            if (string.IsNullOrEmpty(info))
            {
                return false;
            }

            using var doc = JsonDocument.Parse(info);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("CurrChannel", out var channel)
                && (channel.ValueKind == JsonValueKind.String ? channel.GetString() : channel.GetRawText()) == FlatChannel;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static ScreenOrientation CurrentOrientation()
    {
        try
        {
            return PlatformBridge.Side?.DeviceOrientation ?? Screen.Orientation;
        }
        catch (Exception ex)
        {
            Log.Warning("device orientation not readable: " + ex.Message);
            return ScreenOrientation.Unknown;
        }
    }
}
