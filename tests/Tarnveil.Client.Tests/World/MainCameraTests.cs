/*
 * Checks which camera counts as the world camera as main and story rigs come and go. The choice
 * lives in static members of MainCamera, so the steps of each test build on each other and their
 * order matters.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

public sealed class MainCameraTests : CameraRig
{
    [Fact]
    public void TheWorldCameraIsTheDefaultThenTheMainOneThenTheStoryOne()
    {
        var fallback = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(fallback, MainCamera.camera);

        var main = Rig<MainCamera>("main");
        Assert.Same(main, MainCamera.inst);
        Assert.Same(main.cam, MainCamera.camera);
        main.Transform.Position = new Vector3(4, 0, 4);
        main.offsetHeight = 1.7f;
        Host.Step(2, Dt);

        // Switching on creates the story rig, disables the main camera and copies its eye, look
        // and height offset, so the shot starts from the same view.
        MainCamera.switchCamera(true);
        var story = MainCamera.storyInst!;
        Assert.NotNull(story);
        Assert.False(main.cam!.Enabled);
        Assert.Same(story.cam, MainCamera.camera);
        AssertNear(main.eye!.Position, story.eye!.Position);
        AssertNear(main.look!.Position, story.look!.Position);
        Assert.Equal(1.7f, story.offsetHeight);

        // A repeated switch must keep the running rig.
        MainCamera.switchCamera(true);
        Assert.Same(story, MainCamera.storyInst);

        MainCamera.switchCamera(false);
        Host.Step(1, Dt);
        Assert.True(main.cam.Enabled);
        Assert.Same(main.cam, MainCamera.camera);
        Assert.Null(MainCamera.storyInst);
        Assert.True(story.SceneObject.IsDestroyed);

        // A main camera without its camera falls back to the default one.
        EngineObject.Destroy(main.cam);
        // Destroy takes effect with the frame, so step before asking for the camera.
        Host.Step(1, Dt);
        Assert.Same(fallback, MainCamera.camera);
    }

    [Fact]
    public void TheStoryTemplateBuildsAWorkingRigAndANewerMainCameraReplacesTheOlder()
    {
        // No main rig exists here, so the story rig has to come wholly from its template.
        MainCamera.switchCamera(true);
        var story = MainCamera.storyInst!;
        Host.Step(1, Dt);
        Assert.NotNull(story.cam);
        Assert.NotNull(story.look);
        Assert.NotNull(story.fovAnim);
        Assert.NotNull(story.radialBlurEff);
        Assert.Equal(story.maxDist, story.dist);
        MainCamera.switchCamera(false);

        var first = Rig<MainCamera>("first");
        var second = Rig<MainCamera>("second");
        Host.Step(1, Dt);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Same(second, MainCamera.inst);
    }
}
