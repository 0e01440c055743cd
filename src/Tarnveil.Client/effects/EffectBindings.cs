/*
 * Registers the floating numbers, the weapon rotation component and the actor helpers with the
 * script host under the names scripts call. Most entries forward directly to a typed method. The
 * longer calls arrive as a raw argument array, which the small readers at the end unpack by
 * position, turning a missing or mistyped argument into null, 0 or false instead of an error.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The floating numbers as scripts see them.</summary>
internal sealed class EffectBindings : IBindingInstaller
{
    public int Order => 410;

    public void Install(ScriptHost host)
    {
        // The manager is reached through a lambda, so installing the bindings does not create it,
        // and a read goes through the getter that replaces a disposed one.
        host.Bind<EmitManager>("EmitManager")
            .StaticProperty("inst", () => EmitManager.inst)
            .Property("view", m => m.view)
            .Method<Transform?, long, int, string?, string?>("Emit", (m, owner, hurt, orbit, font, symbol) => m.Emit(owner, hurt, orbit, font, symbol));

        host.Bind<GodWeaponRotate>("GodWeaponRotate")
            .Method<int>("SetModelAngle", (w, pro) => w.SetModelAngle(pro));
        ShellBindings.AddComponentType(typeof(GodWeaponRotate));

        host.BindStatic("ActorUtils", typeof(ActorUtils))
            .Function<SceneObject?, int>("SetLayer", ActorUtils.SetLayer)
            .Function<SceneObject?, string?, SceneObject?, SceneObject?>("ChangePartModel", ActorUtils.ChangePartModel)
            .Function<SkinnedMeshRenderer?, SceneObject?>("ShareSkeletonInstanceWith", ActorUtils.ShareSkeletonInstanceWith)
            .Function<SceneObject?, int, float>("SetShadow", ActorUtils.SetShadow)
            .Function<SceneObject?, Color, Color>("HighLight", ActorUtils.HighLight)
            .Function<SceneObject?, Color>("SelectionColor", ActorUtils.SelectionColor)
            .Function<SceneObject?, Vector3, float>("DeadFly", ActorUtils.DeadFly)
            .Function<SceneObject?, Vector3, float, float>("DeadDown", ActorUtils.DeadDown)
            .Function<SceneObject?>("ClearDeadAnim", ActorUtils.ClearDeadAnim)
            .Function<SceneObject?, Vector3, float, float, SceneObject?>("PlaySceneEffect", ActorUtils.PlaySceneEffect)
            .Variadic("PlayEffect", a => ActorUtils.PlayEffect(
                Arg<SceneObject>(a, 0), Arg<SceneObject>(a, 1), Number(a, 2), (int)Number(a, 3), Number(a, 4), Flag(a, 5), Arg<Transform>(a, 6)))
            .Function<SceneObject?, bool>("StopEffect", ActorUtils.StopEffect)
            .Variadic("PlayEffectOnBone", a => ActorUtils.PlayEffectOnBone(
                Arg<SceneObject>(a, 0), Arg<string>(a, 1), Arg<SceneObject>(a, 2), Number(a, 3), (int)Number(a, 4), Number(a, 5), Flag(a, 6)))
            .Function<SceneObject?, SceneObject?, float>("TraceTarget", ActorUtils.TraceTarget)
            .Variadic("SetHorse", a =>
            {
                // Two forms: (actor, isMount) and (actor, horseObj or nil).
                if (a.Length > 1 && a[1] is bool isMount)
                {
                    // The type of the second argument picks the form: true or false lands here,
                    // even when false.
                    ActorUtils.SetHorse(Arg<SceneObject>(a, 0), isMount);
                }
                else
                {
                    // An object, nil or a missing second argument lands here; the last two pass a
                    // null horse.
                    ActorUtils.SetHorse(Arg<SceneObject>(a, 0), Arg<SceneObject>(a, 1));
                }

                return null;
            })
            .Function<Animator?, string[]>("getAnimatorParameters", ActorUtils.getAnimatorParameters)
            .Function<Transform?, string?, bool, Transform?>("FindChild", ActorUtils.FindChild);
    }

    /// <summary>
    /// The cast yields null for a wrong type, so a string given where an object belongs looks the
    /// same as nil to the callee.
    /// </summary>
    private static T? Arg<T>(object?[] args, int i)
        where T : class => i < args.Length ? args[i] as T : null;

    // Numbers come as doubles or integers; anything else (or a missing one) counts as 0.
    private static float Number(object?[] args, int i) => i < args.Length && args[i] is IConvertible c and not string and not bool
        ? (float)c.ToDouble(System.Globalization.CultureInfo.InvariantCulture)
        : 0f;

    /// <summary>
    /// Only a boolean true counts; the number 1 or the text "true" reads as false.
    /// </summary>
    private static bool Flag(object?[] args, int i) => i < args.Length && args[i] is true;
}
