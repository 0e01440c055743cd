/*
 * Covers the story camera rig: eye placement, layer culling, blur and color grading. Setting the
 * distance or calling ResetRotate moves the eye immediately, while following a target happens in
 * the host's late step. Blur and grading changes run as tweens, so those tests let time pass and
 * check the values along the way as well as when the effect component is finally disabled. The
 * rigs without a look point or camera show that such calls are then skipped quietly.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

public sealed class StoryCameraTests : CameraRig
{
    [Fact]
    public void DistanceIsClampedAndPlacesTheEyeOnTheHeightCurve()
    {
        var rig = Rig<StoryCamera>();
        Host.Step(1, Dt);
        Assert.Equal(6.5f, rig.dist);
        // The eye sits 3 farther back than dist, at -(6.5 + 3) = -9.5, and 8 high; at distance 0
        // it is 1 high and 3 back.
        AssertNear(new Vector3(0, 8, -9.5f), rig.eye!.Position);

        rig.dist = 10;
        Assert.Equal(6.5f, rig.dist);
        rig.dist = -1;
        Assert.Equal(0f, rig.dist);
        // No step has run since the assignment, so the setter itself moves the eye.
        AssertNear(new Vector3(0, 1, -3), rig.eye.Position);
        Assert.Equal(1f, rig.height, 4);

        rig.dist = float.NaN;
        Assert.Equal(0f, rig.dist);
    }

    [Fact]
    public void ResetRotateYawsTheRigAndPutsTheEyeBehindTheLookPointAimedAboveIt()
    {
        var rig = Rig<StoryCamera>();
        rig.Transform.Position = new Vector3(2, 0, 2);
        Host.Step(1, Dt);
        // A running tween on the look point would go on moving it after the reset, so ResetRotate
        // has to stop it.
        Tween.Move(rig.look!, new Vector3(50, 0, 0), 5f);

        rig.cameraInitRotation = 90;
        rig.ResetRotate();
        Assert.False(Tween.IsTweening(rig.look!));
        var d = rig.dist + rig.offsetDist;
        // A yaw of 90 degrees turns forward to +X, so behind the look point means a smaller x: 2 -
        // 9.5 = -7.5.
        AssertNear(new Vector3(2 - d, rig.height, 2), rig.eye!.Position);
        var aim = Vector3.Normalize(new Vector3(2, rig.offsetHeight, 2) - rig.eye.Position);
        AssertNear(aim, rig.eye.Forward);

        // The late step carries the eye with a moving target and keeps aiming.
        var target = new SceneObject("hero");
        rig.target = target;
        // The yaw of 90 degrees is kept, so the eye should land at x 10 - 9.5 = 0.5 and z 5.
        target.Transform.Position = new Vector3(10, 0, 5);
        Host.Step(1, Dt);
        AssertNear(new Vector3(10 - d, rig.height, 5), rig.eye.Position);
        AssertNear(Vector3.Normalize(new Vector3(10, rig.offsetHeight, 5) - rig.eye.Position), rig.eye.Forward);
    }

    [Fact]
    public void CullingMaskTakesLayers0To31OnlyAndHidesTheHiddenLayerFromTheStart()
    {
        var rig = Rig<StoryCamera>();
        var hidden = 1 << Layers.NameToLayer("hideden_layer");
        Assert.Equal(-1 & ~hidden, rig.cam!.CullingMask);

        // C# uses the low five bits of an int shift count, so an unchecked 32 would act on layer 0
        // and -1 on layer 31. Out-of-range layers must therefore be rejected before shifting.
        rig.SetCullingMask(32, true);
        rig.SetCullingMask(-1, true);
        rig.SetCullingMask(32, false);
        Assert.Equal(-1 & ~hidden, rig.cam.CullingMask);

        rig.SetCullingMask(31, false);
        rig.SetCullingMask(10, true);
        // This is bits 0 to 30 set: layer 31 was cleared, and showing layer 10 leaves no gap below
        // it.
        Assert.Equal(int.MaxValue, rig.cam.CullingMask);

        rig.SetFarClip(false);
        Assert.Equal(10f, rig.cam.FarClipPlane);
        rig.SetFarClip(true);
        Assert.Equal(300f, rig.cam.FarClipPlane);
    }

    [Fact]
    public void ARigWithoutLookOrCameraSkipsWhatNeedsThem()
    {
        var noLook = Rig<StoryCamera>("noLook", withLook: false);
        Host.Step(1, Dt);
        var before = noLook.eye!.Position;
        // Setting the distance would normally move the eye; without a look point it has to stay
        // where it was.
        noLook.dist = 2;
        noLook.ResetRotate();
        Assert.Equal(before, noLook.eye.Position);

        var bare = new SceneObject("bare").AddComponent<StoryCamera>();
        Host.Step(1, Dt);
        bare.SetBlur(true, 1, 1);
        bare.SetCamBlur(true);
        bare.PlayBlurAnim(0, 1, 1);
        // Returns false even though grading was asked for, because there is no camera to carry it.
        Assert.False(bare.EnableColorGrading(true, false));
        Assert.Null(bare.cam);
    }

    [Fact]
    public void CamBlurFadesInOnceAndAReversalFinishesTheFadeInFirst()
    {
        var rig = Rig<StoryCamera>();
        var blur = rig.blurEff!;
        rig.SetCamBlur(true);
        rig.SetCamBlur(true);
        Assert.True(blur.Enabled);
        // The repeated request must not start a second tween over the first.
        Assert.Equal(1, TweenManager.For(Host).ActiveCount);
        Run(0.4f);
        Assert.InRange(blur.blurSize, 0.5f, 1.99f);

        rig.SetCamBlur(false);
        // Reversing jumps to the full size of 2 before fading out, and the component stays enabled
        // until that fade ends.
        Assert.Equal(2f, blur.blurSize);
        Assert.True(blur.Enabled);
        // The extra frame lets the tween pass its end and run its completion step.
        Run(0.3f + Dt);
        Assert.Equal(0f, blur.blurSize);
        Assert.False(blur.Enabled);
    }

    [Fact]
    public void BlurAnimationNeedsAnEnabledBlurAndATimeAboveZero()
    {
        var rig = Rig<StoryCamera>();
        var radial = rig.radialBlurEff!;
        rig.PlayBlurAnim(0, 1, 2);
        Assert.False(Tween.IsTweening(radial));

        rig.SetBlur(true, 0.5f, 2f);
        Assert.True(radial.Enabled);
        // Both arguments are scaled by a tenth: 0.5 gives 0.05 and 2 gives 0.2.
        Assert.Equal(0.05f, radial.blurFactor, 5);
        Assert.Equal(0.2f, radial.blurCenterSize, 5);

        rig.PlayBlurAnim(0, 1, 0);
        rig.PlayBlurAnim(0, 1, -1);
        rig.PlayBlurAnim(0, 1, float.NaN);
        // Durations of zero, below zero or not a number are ignored, leaving even the start value
        // unapplied.
        Assert.Equal(0.05f, radial.blurFactor, 5);

        rig.PlayBlurAnim(0, 1, 2);
        Assert.Equal(0f, radial.blurFactor);
        Run(1f);
        // Halfway through 2 s the factor is half of the scaled end value, 1 * 0.1, so this tween
        // runs linearly.
        Assert.Equal(0.05f, radial.blurFactor, 4);
        Run(1f + Dt);
        Assert.Equal(0.1f, radial.blurFactor, 5);
        Assert.False(Tween.IsTweening(radial));
    }

    [Fact]
    public void GradingIsAddedOnDemandTweenedWithTheFixedEaseAndFadedOutBeforeSwitchingOff()
    {
        var rig = Rig<StoryCamera>();
        Assert.True(rig.EnableColorGrading(true, false));
        var grading = rig.cam!.GetComponent<ColorGrading>()!;
        Assert.True(grading.Enabled);
        Assert.True(rig.EnableColorGrading(true, true));

        // Values it already has start no tween.
        rig.TweenColorGrading(0, 0, 0, 0, 1, 1, 1);
        Assert.False(Tween.IsTweening(grading));

        rig.TweenColorGrading(1, 20, 0, 0, 1, 1, 0.5f);
        // One tween runs for each value that differs, here exposure and temperature.
        Assert.Equal(2, TweenManager.For(Host).ActiveCount);
        Host.Step(15, Dt);
        Assert.Equal(Easing.Evaluate(StoryCamera.DefaultEase, 0.5f), grading.exposure, 3);
        // Fifteen frames are half of the 0.5 s, where the ease has already covered three quarters
        // of the way.
        Assert.Equal(0.75f, grading.exposure, 3);
        Run(0.5f);
        Assert.Equal((1f, 20f), (grading.exposure, grading.temperature));

        // The result reports the requested state at once, while the component stays enabled so the
        // fade can be seen. Values are neutral after about 0.6 s, and the component goes off
        // within the following 0.4 s.
        Assert.False(rig.EnableColorGrading(false, true));
        Assert.True(grading.Enabled);
        Run(0.6f + Dt);
        Assert.Equal((0f, 0f, 0f, 0f, 1f, 1f), (grading.exposure, grading.temperature, grading.tint, grading.HUE, grading.saturation, grading.contrast));
        Assert.True(grading.Enabled);
        Run(0.4f);
        Assert.False(grading.Enabled);
        Assert.False(rig.EnableColorGrading(false, false));

        // Switching on with a reset puts the neutral values at once.
        grading.exposure = 3;
        Assert.True(rig.EnableColorGrading(true, true));
        Assert.Equal(0f, grading.exposure);
    }
}
