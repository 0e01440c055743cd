/*
 * Publishes the head bar, joystick and touch pad members that scripts may use, then hands three
 * component types to ShellBindings.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>Head bars, the joystick and the touch pad as scripts see them.</summary>
internal sealed class PlayerControlBindings : IBindingInstaller
{
    public int Order => 420;

    public void Install(ScriptHost host)
    {
        // Scripts call "Dispose" but reach DisposeUi, and viewLayer gets a getter only, evaluated
        // through the lambda instead of being copied at install.
        host.Bind<HeadBarCtrl>("HeadBarCtrl")
            .Members("ui", "nameHeight", "layer", "Show", "Hide")
            .Method("Dispose", c => c.DisposeUi())
            .StaticProperty("viewLayer", () => HeadBarCtrl.viewLayer);

        host.Bind<JoystickExtension>("JoystickExtension")
            .Members("init", "reset", "onMove", "onEnd", "radius", "touchId");

        host.Bind<TouchPadExtension>("TouchPadExtension")
            .Members("onHitTerrain", "onHitObj", "onChangeX", "onChangeY", "layerMask", "touchId");

        // JoystickExtension and TouchPadExtension are bound above but not added here.
        foreach (var type in new[] { typeof(HeadBarCtrl), typeof(HeadBarBillBoard), typeof(LookAtMainCamera) })
        {
            ShellBindings.AddComponentType(type);
        }
    }
}
