/*
 * Exposes the shell's own widgets, its Tween class and static helpers to scripts, in a single pass
 * through Install. Widget classes come first, then RenderTexture and Tween, the objects that the
 * helper functions take or return, and last the TweenEase, TweenUtils and GameUtils tables.
 * TweenEase and TweenUtils.SetEase must agree on numbering, because one adds 1 to the enum value
 * and the other subtracts it.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The shell's own UI widgets and utilities as scripts see them: stepper, tweens, game shortcuts.</summary>
internal sealed class UiExtensionBindings : IBindingInstaller
{
    public int Order => 210;

    public void Install(ScriptHost host)
    {
        // Setting min or max can move the value: at value 0, min = 5 stores 5 and, if the "value"
        // child exists, fires onChange. Assigning nil to onChange keeps the present listener.
        host.Bind<StepNumberExtension>("StepNumberExtension")
            .Property("value", s => s.value, (s, v) => s.value = v)
            .Property("min", s => s.min, (s, v) => s.min = v)
            .Property("max", s => s.max, (s, v) => s.max = v)
            .Property("onChange", s => s.onChange, (s, v) => s.onChange = v ?? s.onChange);

        host.Bind<ModelPanelExtension>("ModelPanelExtension")
            .Members("SetModel", "SetZDepth", "Flush", "Dispose", "go", "enableRotate", "onChangeX", "onChangeY", "cloneMaterial");
        host.Bind<ModelPanelExtension3>("ModelPanelExtension3");
        // Differs from ModelPanelExtension in offering camera and rt in place of cloneMaterial.
        host.Bind<ModelPanelExtension2>("ModelPanelExtension2")
            .Members("SetModel", "SetZDepth", "Flush", "Dispose", "go", "enableRotate", "onChangeX", "onChangeY", "camera", "rt");

        // What GameUtils.SaveRenderTextureToPNG and the model panels hand around.
        host.Bind<RenderTexture>("RenderTexture")
            .Constructor<int, int>((w, h) => new RenderTexture(Math.Max(1, w), Math.Max(1, h)))
            .Property("Width", t => t.Width)
            .Property("Height", t => t.Height)
            .Property("Name", t => t.Name, (t, v) => t.Name = v ?? string.Empty)
            .Method("Release", t => t.Release());

        // A separate type from UiTween. Its easing, delay, loops and completion are set through
        // the TweenUtils functions, not through methods here.
        host.Bind<Tween>("Tween")
            .Property("Duration", t => t.Duration)
            .Property("IsActive", t => t.IsActive)
            .Property("IsComplete", t => t.IsComplete)
            .Property("Loops", t => t.Loops)
            .Method("Kill", t => t.Kill())
            .Method<bool>("Kill", (t, complete) => t.Kill(complete));

        // Ease numbers as SetEase takes them: 1 = Linear, then the order of the engine's ease list.
        var eases = host.BindStatic("TweenEase");
        // SetEase accepts 1 up to the number of enum names, so the Ease values must run without
        // gaps from 0.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Linear, value 0, becomes 1; SetEase(t, 1) turns it back into 0.
            eases.Constant(ease.ToString(), (int)ease + 1);
        }

        // The type arguments pick the C# overload. OnComplete with two arguments calls the
        // function without parameters; with three, it passes self, even when self is nil.
        host.BindStatic("TweenUtils", typeof(TweenUtils))
            .Function<float, float, float, ScriptCallback, Tween>("TweenFloat", TweenUtils.TweenFloat)
            .Function<Vector2, Vector2, float, ScriptCallback, Tween>("TweenVector2", TweenUtils.TweenVector2)
            .Function<Vector3, Vector3, float, ScriptCallback, Tween>("TweenVector3", TweenUtils.TweenVector3)
            .Function<Tween?, int>("SetEase", TweenUtils.SetEase)
            .Function<Tween?, ScriptCallback>("OnComplete", TweenUtils.OnComplete)
            .Function<Tween?, ScriptCallback, object?>("OnComplete", TweenUtils.OnComplete)
            .Function<Tween?, float>("SetDelay", TweenUtils.SetDelay)
            .Function<Tween?, int>("SetLoops", TweenUtils.SetLoops)
            .Function<Tween?, int, bool>("SetLoops", TweenUtils.SetLoops)
            .Function<Tween?, object?>("SetTarget", TweenUtils.SetTarget);

        // The clipboard entry reads and writes GameUtils.clipboard on each access, so scripts do
        // not see a value saved at install time.
        host.BindStatic("GameUtils", typeof(GameUtils))
            .Function<float, float, float>("ShakeCamera", GameUtils.ShakeCamera)
            .Function("StopShakeCamera", GameUtils.StopShakeCamera)
            .Function<float, float, float>("PlayFovAnim", GameUtils.PlayFovAnim)
            .Function<RenderTexture, string, string, bool>("SaveRenderTextureToPNG", GameUtils.SaveRenderTextureToPNG)
            .Function("GetBatteryLevel", GameUtils.GetBatteryLevel)
            .Function("AudioStartRecord", GameUtils.AudioStartRecord)
            .Function("AudioStopRecord", GameUtils.AudioStopRecord)
            .Function("AudioGetLevelMax", GameUtils.AudioGetLevelMax)
            .Function<string?>("AudioDownloadAndPlay", url => GameUtils.AudioDownloadAndPlay(url ?? string.Empty))
            .StaticProperty("clipboard", () => GameUtils.clipboard, v => GameUtils.clipboard = v);
    }
}
