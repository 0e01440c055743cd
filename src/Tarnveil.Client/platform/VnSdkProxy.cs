/*
 * Forwards each action through the inherited Call or Ask under a string spelled exactly like the
 * method, capitals included, with null as the second argument; it holds no state and catches
 * nothing itself.
 */
namespace Tarnveil;

/// <summary>A channel with social invitations and sharing, image upload and progress tracking. Its failures reach the caller.</summary>
public class VnSdkProxy : SdkAdapter<VnSdkProxy>
{
    protected override bool RaisesQuit => true;

    public void login() => Call("login", null);

    public void logout() => Call("logout", null);

    public void inviteFacebook() => Call("inviteFacebook", null);

    public void ShareFacebook() => Call("ShareFacebook", null);

    public void UploadImage() => Call("UploadImage", null);

    public void trackFirstUpdate() => Call("trackFirstUpdate", null);

    public void trackFirstCompleteLevel() => Call("trackFirstCompleteLevel", null);

    public void trackCompleteTutorial() => Call("trackCompleteTutorial", null);

    public void trackCompleteOverTutorial() => Call("trackCompleteOverTutorial", null);

    /// <summary>
    /// Goes through Ask because a result is needed, and callers must be ready for null.
    /// </summary>
    public string? getDeviceID() => Ask<string?>("getDeviceID", null, null);
}
