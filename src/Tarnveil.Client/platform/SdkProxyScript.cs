/*
 * Turns script calls and boot progress into calls on the game's activity. On becoming the
 * instance, the component registers itself as the boot step receiver; the inherited OnStart later
 * fetches the activity that Call and Ask use. Until then, or without a platform side, calls are
 * dropped and questions get their fallback. Each operation passes a tag, so an exception from the
 * activity goes to PlatformBridge.ReportFailure and does not reach the caller.
 */
namespace Tarnveil;

/// <summary>
/// The shell's doorway to the publisher's SDK: each operation is one call of a named activity method
/// with fixed argument order and types; a missing platform side or a failing call never disturbs the game.
/// </summary>
public class SdkProxyScript : SdkAdapter<SdkProxyScript>
{
    /// <summary>Name of the start-scene object that carries the proxy (the platform side addresses it).</summary>
    public const string ObjectName = "SdkProxy";

    public string latitude = string.Empty;
    public string longitude = string.Empty;

    /// <summary>
    /// Makes the base class subscribe to Application.Quitting and call "Game.OnQuit" in the
    /// scripts.
    /// </summary>
    protected override bool RaisesQuit => true;

    protected override void OnBecameInstance()
    {
        // The base call makes the quit subscription, so dropping it would silence "Game.OnQuit".
        base.OnBecameInstance();
        BootSteps.Receiver = ReportBootStep;
    }

    protected override void OnDestroy()
    {
        // Must run before base.OnDestroy, which clears the current instance. A duplicate being
        // destroyed is not the instance, so it leaves the receiver in place, as does a receiver
        // that someone else has set since.
        if (ReferenceEquals(inst, this) && BootSteps.Receiver == ReportBootStep)
        {
            BootSteps.Receiver = null;
        }

        base.OnDestroy();
    }

    public void login() => Call("login", "SdkProxyScript.login");

    public void reLogin() => Call("reLogin", "SdkProxyScript.reLogin");

    public void ShiMing() => Call("ShiMing", "SdkProxyScript.ShiMing");

    public void Step(int step) => Call("step", "SdkProxyScript.Step", step);

    /// <summary>
    /// Shares the method name "step" with the overload above; the activity tells them apart by one
    /// or two boxed ints.
    /// </summary>
    public void Step(int step, int substep) => Call("step", "SdkProxyScript.Step", step, substep);

    public void OnLoaded(int durrtion) => Call("OnLoaded", "SdkProxyScript.OnLoaded", durrtion);

    public void OnCreateRole(string serverId, string roleName) => Call("CreateRole", "SdkProxyScript.OnCreateRole", serverId, roleName);

    public void OnSelectRole(string serverId, string roleName) => Call("SelectRole", "SdkProxyScript.OnSelectRole", serverId, roleName);

    public void OnStartGame(string serverId, int level) => Call("StartGame", "SdkProxyScript.OnStartGame", serverId, level);

    public void GameMission(string gameServer, string taskId) => Call("GameMission", "SdkProxyScript.GameMission", gameServer, taskId);

    public void SubmitExtraData(string eventId, string jsonStr) => Call("SubmitExtraData", "SdkProxyScript.SubmitExtraData", eventId, jsonStr);

    public void Saved(string uName, int level, int gender, int age, string gameServer) =>
        Call("Saved", "SdkProxyScript.Saved", uName, level, gender, age, gameServer);

    public void Use(string itemId, int itemNumber, double totalPrice, string gameServer, int level) =>
        Call("Use", "SdkProxyScript.Use", itemId, itemNumber, totalPrice, gameServer, level);

    public void Reward(int vcAmount, string reason, string gameServer, int level) =>
        Call("Reward", "SdkProxyScript.Reward", vcAmount, reason, gameServer, level);

    /// <summary>
    /// A null answer cannot become a bool, so Convert throws, the failure is reported and the
    /// result is false.
    /// </summary>
    public bool checkApp(string packName) => Ask("checkApp", "SdkProxyScript.checkApp", false, packName);

    /// <summary>
    /// Convert lets a null string through, so the last step turns it into an empty string.
    /// </summary>
    public string checkSIM() => Ask("CheckSIM", "SdkProxyScript.checkSIM", string.Empty) ?? string.Empty;

    /// <summary>
    /// Takes the three values from AppConst; both overloads call "upgradeApk", and only their
    /// failure tags differ.
    /// </summary>
    public void upgradeApp() =>
        Call("upgradeApk", "SdkProxyScript.upgradeApp", AppConst.packageName, AppConst.marketPackageName, AppConst.marketWeburl);

    public void upgradeApp(string packageName, string marketPackageName, string marketWeburl) =>
        Call("upgradeApk", "SdkProxyScript.upgradeApp3", packageName, marketPackageName, marketWeburl);

    /// <summary>Location is not provided on this platform.</summary>
    public void GetGPS()
    {
    }

    private void ReportBootStep(int step, int? substep)
    {
        // Only null means no substep: (3, null) sends one argument, while (3, 0) sends 3 and 0.
        if (substep is { } sub)
        {
            Step(step, sub);
        }
        else
        {
            Step(step);
        }
    }
}
