using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Walks its object round a closed loop of points at a steady speed, facing where it goes, and tells
/// the animator on the same object it is running ("IsRun"). The town's strolling townsfolk use it.
/// </summary>
public sealed class PathWalker : Component
{
    public Vector3[] points = [];
    public float speed = 2f;
    public string runParameter = "IsRun";

    private int next;
    private Animator? animator;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        if (points.Length >= 2 && animator is not null && animator.Parameters.Any(p => p.Name == runParameter))
        {
            animator.SetBool(runParameter, true);
        }
    }

    protected override void OnUpdate()
    {
        if (points.Length < 2 || speed <= 0)
        {
            return;
        }

        var step = speed * Clock.DeltaTime;
        var at = Transform.Position;
        while (step > 0)
        {
            var target = points[next];
            var to = target - at;
            to.Y = 0;
            var distance = to.Length();
            if (distance <= step)
            {
                at = new Vector3(target.X, at.Y, target.Z);
                step -= distance;
                next = (next + 1) % points.Length;
                if (distance < 1e-5f && step > 0 && points.All(p => Vector3.DistanceSquared(p, points[0]) < 1e-8f))
                {
                    break;
                }

                continue;
            }

            at += to / distance * step;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, FloatMath.Atan2(to.X, to.Z));
            break;
        }

        Transform.Position = at;
    }
}
