/*
 * Gives scripts the same kind of SDK object as the other adapters, with operations that have empty
 * bodies and so make no platform call. What still runs is inherited: the single-instance handling
 * and OnSdkMessage.
 */
namespace Tarnveil;

/// <summary>The other phone family's counterpart: its operations do nothing here; only its message forwarding works.</summary>
public class IOSSDK : SdkAdapter<IOSSDK>
{
    /// <summary>
    /// Makes the inherited OnStart skip fetching the activity, so the field stays null.
    /// </summary>
    protected override bool UsesActivity => false;

    public void OnFinishLoaded()
    {
    }

    public void OnSelectRole(string roleName, string gameServer)
    {
    }

    public void OnEnterLoginPage()
    {
    }

    public void OnLoginSuccess()
    {
    }

    public void Saved(int level)
    {
    }

    public void OnBeginPlay(string gameServer)
    {
    }

    public void OnUse(string itemName, int itemNumber, int priceInVirtualCurrency)
    {
    }

    public void OnEvent(string eventName, string jsonStr)
    {
    }

    public void OnMissionCallBack(string taskId)
    {
    }

    public void OnReward(int reward, string reason)
    {
    }

    public void login()
    {
    }
}
