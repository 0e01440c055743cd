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

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public int PointCount => points.Length;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        Run(points.Length >= 2);
    }

    /// <summary>A new loop from a list of x, z pairs at the object's own height (a loop of fewer than two points stands still).</summary>
    public void SetPath(float[] xz)
    {
        var count = xz.Length / 2;
        var y = Transform.Position.Y;
        var loop = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            if (float.IsFinite(xz[2 * i]) && float.IsFinite(xz[(2 * i) + 1]))
            {
                loop.Add(new Vector3(xz[2 * i], y, xz[(2 * i) + 1]));
            }
        }

        points = [.. loop];
        next = 0;
        if (animator is not null)
        {
            Run(points.Length >= 2);
        }
    }

    private void Run(bool on)
    {
        if (animator is not null && animator.Parameters.Any(p => p.Name == runParameter))
        {
            animator.SetBool(runParameter, on);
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
