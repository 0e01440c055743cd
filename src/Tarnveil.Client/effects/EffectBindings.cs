using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The floating numbers as scripts see them.</summary>
internal sealed class EffectBindings : IBindingInstaller
{
    public int Order => 410;

    public void Install(ScriptHost host)
    {
        host.Bind<EmitManager>("EmitManager")
            .StaticProperty("inst", () => EmitManager.inst)
            .Property("view", m => m.view)
            .Method<Transform?, long, int, string?, string?>("Emit", (m, owner, hurt, orbit, font, symbol) => m.Emit(owner, hurt, orbit, font, symbol));

        host.Bind<GodWeaponRotate>("GodWeaponRotate")
            .Method<int>("SetModelAngle", (w, pro) => w.SetModelAngle(pro));
        ShellBindings.AddComponentType(typeof(GodWeaponRotate));
    }
}
