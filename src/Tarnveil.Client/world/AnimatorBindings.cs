using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// The animator's parameters and state changes, so scripts can play an actor's attack, hit and
/// death clips; and the graphics quality level the settings screen steps through.
/// </summary>
internal sealed class AnimatorBindings : IBindingInstaller
{
    public int Order => 430;

    public void Install(ScriptHost host)
    {
        host.Bind<Animator>("Animator")
            .Members("SetBool", "GetBool", "SetFloat", "GetFloat", "SetInteger", "GetInteger", "SetTrigger", "ResetTrigger", "HasState", "Play", "CrossFade");

        host.BindStatic("GraphicsQuality", typeof(GraphicsQuality))
            .StaticProperty("Level", () => GraphicsQuality.Level, v => GraphicsQuality.Level = v)
            .StaticProperty("Count", () => GraphicsQuality.Count)
            .StaticProperty("CurrentName", () => GraphicsQuality.CurrentName);

        ShellBindings.AddComponentType(typeof(Animator));
    }
}
