using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Tells the animator on the same object whether the object is on the move: "IsRun" follows its
/// ground speed (on above <see cref="runSpeed"/> units a second), whatever moves it.
/// </summary>
public sealed class MotionAnimator : Component
{
    public string runParameter = "IsRun";
    public float runSpeed = 0.3f;

    private Animator? animator;
    private Vector3 last;
    private bool running;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        last = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        var now = Transform.Position;
        var dt = Clock.DeltaTime;
        var moved = now - last;
        moved.Y = 0;
        last = now;
        if (animator is null || dt <= 0)
        {
            return;
        }

        var run = moved.Length() / dt > runSpeed;
        if (run != running)
        {
            running = run;
            animator.SetBool(runParameter, run);
        }
    }
}
