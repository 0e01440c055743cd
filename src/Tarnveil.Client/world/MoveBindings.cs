/*
 * Gives scripts the movement component, the navigation agent and the static NavUtils helpers, and
 * registers the two component types with ShellBindings. Member names are plain strings that must
 * match the classes.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>Actor movement and navigation as scripts see them.</summary>
internal sealed class MoveBindings : IBindingInstaller
{
    public int Order => 410;

    public void Install(ScriptHost host)
    {
        host.Bind<MoveCtrl>("MoveCtrl")
            .Members("MoveTo", "StopMove", "SetJoystick", "CrossHit", "GetPath", "objId", "data", "offsetDistance", "isSelf", "angle", "joyDown", "joyMoveDir");

        host.Bind<NavAgent>("NavAgent")
            .Members("Speed", "AngularSpeed", "Acceleration", "StoppingDistance", "AreaMask", "IsStopped", "HasPath", "IsOnNavMesh", "RemainingDistance", "Warp", "ResetPath");

        // CheckPoint takes its point by ref, so the lambda returns a pair: the success flag, then
        // the point. The call must stay first, because the tuple is evaluated left to right.
        // CalculatePath is bound twice, starting from a point or from an agent.
        host.BindStatic("NavUtils", typeof(NavUtils))
            .StaticField("layerMask", () => NavUtils.layerMask, v => NavUtils.layerMask = v)
            .FunctionResults<Vector3, int, bool, Vector3>("CheckPoint", (point, areas) => (NavUtils.CheckPoint(ref point, areas), point))
            .Function<Vector3, Vector3, int, Vector3[]?>("CalculatePath", NavUtils.CalculatePath)
            .Function<NavAgent?, Vector3, Vector3[]?>("CalculatePath", NavUtils.CalculatePath);

        foreach (var type in new[] { typeof(MoveCtrl), typeof(NavAgent) })
        {
            ShellBindings.AddComponentType(type);
        }
    }
}
