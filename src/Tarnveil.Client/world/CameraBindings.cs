/*
 * Binds three camera classes and their listed member names to the script host, then registers the
 * same three with ShellBindings as component types. A member missing from a list is not bound
 * here, so renaming one in its class means changing the string too.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The story camera, the main camera and the follow camera as scripts see them.</summary>
internal sealed class CameraBindings : IBindingInstaller
{
    public int Order => 400;

    public void Install(ScriptHost host)
    {
        host.Bind<StoryCamera>("StoryCamera")
            .Members(
                "ResetRotate", "PlayFovAnim", "SetCullingMask", "SetFarClip", "SetBlur", "PlayBlurAnim", "SetCamBlur",
                "EnableColorGrading", "TweenColorGrading", "target", "eyeTarget", "lookTarget", "maxDist", "maxHeight",
                "offsetDist", "offsetHeight", "cameraInitRotation", "eye", "look", "cam", "dist");

        // Of the static properties, storyInst alone gets a setter, an empty one like MainCamera's
        // own, so a script's assignment runs without effect and the story camera changes only
        // through switchCamera.
        host.Bind<MainCamera>("MainCamera")
            .Function<bool>("switchCamera", MainCamera.switchCamera)
            .StaticProperty("inst", () => MainCamera.inst)
            .StaticProperty("camera", () => MainCamera.camera)
            .StaticProperty("storyInst", () => MainCamera.storyInst, _ => { });

        host.Bind<CameraCtrl>("CameraCtrl")
            .Members(
                "ResetRotate", "targetObj", "maxDist", "minDist", "maxHeight", "minHeight", "cameraInitRotation", "initDist",
                "height", "traceDist", "dist");

        foreach (var type in new[] { typeof(StoryCamera), typeof(MainCamera), typeof(CameraCtrl) })
        {
            ShellBindings.AddComponentType(type);
        }
    }
}
