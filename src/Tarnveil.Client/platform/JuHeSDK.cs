using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The aggregating channel's SDK, including the game-center calls; also the source of the channel description.</summary>
public class JuHeSDK : SdkAdapter<JuHeSDK>
{
    public void login() => Call("login", "JuHeSDK.login");

    public void logout() => Call("logout", "JuHeSDK.logout");

    public void SubmitExtraData(int dataType, string jsonStr) => Call("submitExtraData", "JuHeSDK.SubmitExtraData", dataType, jsonStr);

    public void StartOPPOGameCenter() => Call("startOppoGameCenter", "JuHeSDK.StartOppoGameCenter");

    public bool IsFromOPPOGameCenter() => Ask("IsFromOPPOGameCenter", "JuHeSDK.IsFromOPPOGameCenter", false);

    public void OPPO_doGetForumUrl() => Call("OPPO_doGetForumUrl", "JuHeSDK.OPPO_doGetForumUrl");

    public void OPPO_doReportUserGameInfoData(string gameId, string role, int grade, string realmId, string service, string chapter, string extStr) =>
        Call("OPPO_doReportUserGameInfoData", "JuHeSDK.OPPO_doReportUserGameInfoData", gameId, role, grade, realmId, service, chapter, extStr);

    /// <summary>The channel description (a JSON object) from a freshly fetched activity; "" when there is none or it fails.</summary>
    public string GetAppInfo()
    {
        if (!PlatformBridge.IsPresent || PlatformBridge.CurrentActivity() is not { } current)
        {
            return string.Empty;
        }

        try
        {
            return PlatformBridge.Convert<string?>(current.Call("GetAppInfo", []), "GetAppInfo") ?? string.Empty;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "JuHeSDK.GetAppInfo");
            return string.Empty;
        }
    }
}
