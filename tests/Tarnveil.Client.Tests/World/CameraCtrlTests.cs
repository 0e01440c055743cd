/*
 * Checks how the follow camera sets its distance and places itself behind a target. Follow builds
 * a target and a controller, and each test then steps the host by hand, since the controller does
 * its work in frames.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

public sealed class CameraCtrlTests : CameraRig
{
    private CameraCtrl Follow(float initDist, out SceneObject target)
    {
        target = new SceneObject("hero");
        target.Transform.Position = new Vector3(3, 0, -2);
        var ctrl = new SceneObject("cam").AddComponent<CameraCtrl>();
        ctrl.targetObj = target;
        ctrl.initDist = initDist;
        return ctrl;
    }

    [Fact]
    public void AnInitialZoomBelowTheRangeLeavesTheStoredDistanceAlone()
    {
        // 0.5 lies under the lower limit of 1, so dist keeps its 5, while the 2 used further down
        // is taken over.
        var ctrl = Follow(0.5f, out var target);
        Host.Step(1, Dt);
        Assert.Equal(5f, ctrl.dist);

        // Full zoom: minHeight + maxHeight above the target, dist + minDist behind it, aimed minHeight above.
        ctrl.dist = ctrl.maxDist;
        Host.Step(1, Dt);
        var pos = ctrl.Transform.Position;
        Assert.Equal(ctrl.minHeight + ctrl.maxHeight, pos.Y - target.Transform.Position.Y, 3);
        AssertNear(new Vector3(3, 0, -2 - 6), pos with { Y = 0 });
        AssertNear(Vector3.Normalize(new Vector3(3, 1, -2) - pos), ctrl.Transform.Forward);

        var withInit = Follow(2f, out _);
        Host.Step(1, Dt);
        Assert.Equal(2f, withInit.dist);
    }

    [Fact]
    public void PendingZoomStepsApplyOneTenthPerFrame()
    {
        var ctrl = Follow(3f, out _);
        Host.Step(1, Dt);
        // Three pending steps of -0.1 take 3 to 2.7 and bring the counter to 0, so the fourth
        // frame changes nothing.
        ctrl.blance = -3;
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Host.Step(1, Dt);
            seen.Add(ctrl.dist);
        }

        Assert.Equal([2.9f, 2.8f, 2.7f, 2.7f], seen.Select(d => FloatMath.Round(d, 4)));
        Assert.Equal(0, ctrl.blance);

        ctrl.dist = 0.2f;
        Assert.Equal(1f, ctrl.dist);
        // NaN would slip through plain comparisons; dist must stay at 1.
        ctrl.dist = float.NaN;
        Assert.Equal(1f, ctrl.dist);
    }
}
