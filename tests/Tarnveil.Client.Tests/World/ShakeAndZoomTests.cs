/*
 * Tests two queued camera animations, the position shake and the field-of-view zoom, by advancing
 * the host frame by frame. Both take a delay, a duration and a strength or target through Play,
 * run later requests after earlier ones, and put the camera back when done. Most tests sample the
 * camera after each step and then search the samples, so that timing and order are checked as well
 * as the end state.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

public sealed class ShakeAndZoomTests : CameraRig
{
    [Fact]
    public void AShakeStaysWithinItsPowerEveryFrameAndPutsTheCameraBackExactly()
    {
        var start = new Vector3(1.25f, 3.5f, -7.75f);
        var cam = new SceneObject("cam");
        cam.Transform.LocalPosition = start;
        var shake = cam.AddComponent<ShakeCamera>();
        // A fixed seed makes the random offsets, and so the count of moved frames, the same on
        // each run.
        shake.SetSeed(7);

        shake.Play(0, 0.5f, 0.2f);
        var moved = 0;
        // These 29 frames stop just short of the 0.5 s duration, so the shake is still active in
        // all of them.
        for (var i = 0; i < 29; i++)
        {
            Host.Step(1, Dt);
            var offset = Vector3.Distance(start, cam.Transform.LocalPosition);
            Assert.True(offset <= 0.2f + 1e-5f, $"frame {i}: {offset} away");
            moved += offset > 1e-4f ? 1 : 0;
        }

        // Some random offsets may fall close to zero, so the test asks for more than 20 moved
        // frames, not all 29.
        Assert.True(moved > 20, $"only {moved} frames shook");
        Run(0.1f);
        // Exact equality is intended: even a rounding error would let the camera drift over many
        // shakes.
        Assert.Equal(start, cam.Transform.LocalPosition);
        Assert.False(shake.isPlaying);
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void ShortRequestsDoNotShakeAndQueuedOnesPlayInTurnAfterTheirDelays()
    {
        var cam = new SceneObject("cam");
        var shake = cam.AddComponent<ShakeCamera>();
        // A duration of 0.05 s is refused, while the 0.1 s requests below do play, so the limit
        // lies between them.
        shake.Play(0, 0.05f, 1f);
        Host.Step(3, Dt);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        Assert.False(shake.isPlaying);

        // 0.2 s wait, 0.2 s shake, then 0.3 s wait, 0.1 s shake, then a request with no wait.
        shake.Play(0.2f, 0.2f, 0.5f);
        shake.Play(0.3f, 0.1f, 0.5f);
        shake.Play(0f, 0.1f, 0.5f);
        var shaking = new List<bool>();
        for (var i = 0; i < 60; i++)
        {
            Host.Step(1, Dt);
            shaking.Add(shake.isShake);
        }

        // A delay counts from the end of the shake before it, so shakes fill 0.2 to 0.4, 0.7 to
        // 0.8 and 0.8 to 0.9 s. The windows stay 0.02 s inside those edges to allow for frame
        // rounding. All is true for an empty sequence, so a window must lie within the 60 recorded
        // frames.
        bool During(float from, float to) => shaking.Skip((int)(from / Dt)).Take((int)((to - from) / Dt)).All(s => s);
        bool Still(float from, float to) => shaking.Skip((int)(from / Dt)).Take((int)((to - from) / Dt)).All(s => !s);
        Assert.True(Still(0, 0.18f), "shook during the first delay");
        Assert.True(During(0.22f, 0.38f), "first shake missing");
        Assert.True(Still(0.42f, 0.68f), "shook during the second delay");
        Assert.True(During(0.72f, 0.78f), "second shake missing");
        Assert.True(During(0.82f, 0.88f), "third shake missing");
        Assert.True(Still(0.92f, 1f), "still shaking after the queue");
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }

    [Fact]
    public void StopAndDisablingEndTheShakeWhereItStarted()
    {
        var cam = new SceneObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 2, 0);
        var shake = cam.AddComponent<ShakeCamera>();
        shake.Play(0, 2f, 1f);
        // The second request waits in the queue while the first plays, so disabling has both a
        // running shake and a pending one to drop.
        shake.Play(0, 2f, 1f);
        Host.Step(5, Dt);
        shake.Enabled = false;
        // No step runs after disabling, so the position and queue must be reset at once.
        Assert.Equal(new Vector3(0, 2, 0), cam.Transform.LocalPosition);
        Assert.Empty(shake.paramQueue);
        Assert.False(shake.isShake);

        // A delay that is not a number must not start a playback.
        shake.Play(float.NaN, 1, 1);
        Assert.False(shake.isPlaying);
    }

    [Fact]
    public void AZoomReachesItsTargetThenReturnsToExactlyTheRestingValue()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 41;
        var anim = cam.SceneObject.AddComponent<FieldOfViewAnim>();

        anim.Play(0, 0.3f, 30);
        var seen = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            Host.Step(1, Dt);
            seen.Add(cam.FieldOfView);
        }

        // FindIndex gives -1 when nothing matches; adding 1 turns that into 0, which the lower
        // bound of 1 rejects. Otherwise the sum is the number of frames taken.
        var at30 = seen.FindIndex(f => Math.Abs(f - 30) < 0.1f) + 1;
        var at41 = seen.FindIndex(at30, f => f == 41f) + 1;
        Assert.InRange(at30, 1, 18);
        // Measured from the moment 30 was reached, so the return gets its own allowance of 18
        // frames, about 0.3 s.
        Assert.InRange(at41 - at30, 1, 18);
        Assert.All(seen.Skip(at41), f => Assert.Equal(41f, f));
        Assert.False(anim.Enabled);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void ARequestDuringAZoomWaitsForItAndTheReturnComesAfterTheLast()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 41;
        var anim = cam.SceneObject.AddComponent<FieldOfViewAnim>();
        anim.Play(0, 0.3f, 30);
        Host.Step(3, Dt);
        anim.Play(0, 0.3f, 60);
        // The new request must not redirect the zoom already under way.
        Assert.Equal(30f, anim.targetFov);

        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Host.Step(1, Dt);
            seen.Add(cam.FieldOfView);
        }

        var reached30 = seen.FindIndex(f => Math.Abs(f - 30) < 0.1f);
        var reached60 = seen.FindIndex(f => Math.Abs(f - 60) < 0.1f);
        Assert.True(reached30 >= 0 && reached60 > reached30, $"30 at frame {reached30}, 60 at {reached60}");
        Assert.True(seen.Take(reached60).All(f => f <= 60.01f));
        // The sampled second has room for three moves of 0.3 s: to 30, to 60 and back to rest.
        Assert.Equal(41f, seen[^1]);
    }

    [Fact]
    public void OnACameraNotAt41TheFirstPlaybackHeadsFor41BeforeTakingTheRequest()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        var anim = cam.SceneObject.AddComponent<FieldOfViewAnim>();
        // The resting value is taken from the camera when the component is added, so the field of
        // view has to be set before that.
        Assert.Equal(60f, anim.initFov);

        anim.Play(0, 0.3f, 30);
        var seen = new List<(float Fov, float Target)>();
        for (var i = 0; i < 14; i++)
        {
            Host.Step(1, Dt);
            seen.Add((cam.FieldOfView, anim.targetFov));
        }

        // The added 1 makes Take include the frame that arrives at 41. Up to there the target must
        // read 41, although 30 was requested.
        var at41 = seen.FindIndex(s => Math.Abs(s.Fov - 41) < 0.1f) + 1;
        Assert.InRange(at41, 2, 12);
        Assert.All(seen.Take(at41), s => Assert.True(s.Target == 41f && s.Fov > 40.9f, $"{s}"));
        Assert.Equal(30f, seen[^1].Target);
        Run(1f);
        // The final return goes to the camera's own starting value, 60, not to 41.
        Assert.Equal(60f, cam.FieldOfView);
    }
}
