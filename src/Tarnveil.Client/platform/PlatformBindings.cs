/*
 * Publishes the SDK adapters and device helpers to the script host under fixed names. Install
 * first binds each type with the member names scripts may use, then registers the component types
 * with ShellBindings. Members are listed as strings, so renaming one in its class also needs a
 * change here, and the compiler will not point it out.
 */
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The SDK doorways and device services as scripts see them.</summary>
internal sealed class PlatformBindings : IBindingInstaller
{
    public int Order => 600;

    public void Install(ScriptHost host)
    {
        // The instance is passed as a lambda, so it is looked up when the lambda runs and not at
        // install time. For the SDK adapters it gives null while no live component exists.
        host.Bind<SdkProxyScript>("SdkProxyScript")
            .StaticProperty("inst", () => SdkProxyScript.inst)
            .Members("latitude", "longitude", "login", "reLogin", "ShiMing", "Step", "OnLoaded", "OnCreateRole", "OnSelectRole", "OnStartGame",
                "GameMission", "SubmitExtraData", "Saved", "Use", "Reward", "checkApp", "checkSIM", "upgradeApp", "GetGPS", "OnSdkMessage");
        host.Bind<JuHeSDK>("JuHeSDK")
            .StaticProperty("inst", () => JuHeSDK.inst)
            .Members("login", "logout", "SubmitExtraData", "StartOPPOGameCenter", "IsFromOPPOGameCenter", "OPPO_doGetForumUrl",
                "OPPO_doReportUserGameInfoData", "GetAppInfo", "OnSdkMessage");
        host.Bind<VnSdkProxy>("VnSdkProxy")
            .StaticProperty("inst", () => VnSdkProxy.inst)
            .Members("login", "logout", "inviteFacebook", "ShareFacebook", "UploadImage", "trackFirstUpdate", "trackFirstCompleteLevel",
                "trackCompleteTutorial", "trackCompleteOverTutorial", "getDeviceID", "OnSdkMessage");
        host.Bind<IOSSDK>("IOSSDK")
            .StaticProperty("inst", () => IOSSDK.inst)
            .Members("OnFinishLoaded", "OnSelectRole", "OnEnterLoginPage", "OnLoginSuccess", "Saved", "OnBeginPlay", "OnUse", "OnEvent",
                "OnMissionCallBack", "OnReward", "login", "OnSdkMessage");
        // AppUtils and GameLib are bound as static classes: they have no instance property and do
        // not appear in the component list below.
        host.BindStatic("AppUtils", typeof(AppUtils))
            .Members("GetStringById", "GetStepDeviceId", "GetAndroidId", "GetMac", "GetIMEI", "GetIMSI", "GetSN", "GetAvailMemory", "GetTotalMemory",
                "SetBrightness", "GetBrightness", "RestartApp", "CheckApp", "UpgradeApp", "CallThirdApp", "CheckSIM", "CopyAssetsFile",
                "GetIDFA", "GetIDFV", "GetKeyChainIDFA", "GetKeyChainIDFV");
        host.BindStatic("GameLib", typeof(GameLib)).Members("CopyTextToClipboard", "GetSystemMemorySize");
        // Unlike the SDK adapters, reading inst here creates the scene object and component when
        // none is live; GPS behaves the same way.
        host.Bind<Notchfit>("Notchfit")
            .StaticProperty("inst", () => Notchfit.inst)
            .Members("orientation", "notchDataStr", "obtainNotch", "applyNotch", "OnScreenAdapation");
        // The coordinates are static fields with their own getter and setter; a null written by a
        // script is stored as an empty string.
        host.Bind<GPS>("GPS")
            .StaticProperty("inst", () => GPS.inst)
            .StaticField("latitude", () => GPS.latitude, v => GPS.latitude = v ?? string.Empty)
            .StaticField("longitude", () => GPS.longitude, v => GPS.longitude = v ?? string.Empty)
            .Members("GetGPS");

        foreach (var type in new[] { typeof(SdkProxyScript), typeof(JuHeSDK), typeof(VnSdkProxy), typeof(IOSSDK), typeof(Notchfit), typeof(GPS) })
        {
            ShellBindings.AddComponentType(type);
        }
    }
}
