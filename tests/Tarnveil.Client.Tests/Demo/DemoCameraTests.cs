using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>The demo's cameras and screen effects: the town's main camera follows the player, the gate into the field plays a story shot, the field has height fog and a building mask.</summary>
public sealed class DemoCameraTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoRig rig;

    public DemoCameraTests(DemoContentFixture content) => rig = new DemoRig(content);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_main_camera_follows_the_player_and_the_gate_into_the_field_plays_a_story_shot()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        rig.RunUntil(() => Equals(rig.Module("Logic.DemoScene", "current"), "town") && SceneObject.Find("Alda") is not null, "the player in the town");
        rig.Host.Step(2, DemoRig.FrameTime);
        var player = SceneObject.Find("Alda")!;
        var main = MainCamera.inst!;
        Assert.Same(player, main.target);
        Assert.Same(main.cam, MainCamera.camera);
        Assert.Equal(player.Transform.Position, main.Transform.Position);
        var offset = main.eye!.Position - player.Transform.Position;
        Assert.Equal(main.maxDist, main.dist);

        // The rig carries its offset along as the player walks.
        Assert.Equal([true], rig.Scripts!.DoString("return require('Logic.DemoActors').WalkTo(0, -14)"));
        rig.RunUntil(() => Convert.ToInt32(rig.Module("Logic.DemoActors", "stops")) >= 1, "the walk to the gate");
        rig.Host.Step(1, DemoRig.FrameTime);
        Assert.True(Vector3.Distance(offset, main.eye!.Position - player.Transform.Position) < 1e-3f, "the eye kept its place behind the player");

        // Through the gate: the field opens with the story camera, blurred and warmly graded, then hands back.
        // The field comes with the second-pass download, fetched on the way.
        var changed = rig.Scripts.DoString("return require('Logic.DemoScene').Enter('field', 1)");
        Assert.True(Equals(changed[0], true), string.Join(" / ", rig.Log.Entries.TakeLast(4).Select(e => e.Message)));
        rig.RunUntil(() => MainCamera.storyInst is not null, "the story shot");
        var story = MainCamera.storyInst!;
        rig.Host.Step(2, DemoRig.FrameTime);
        Assert.Same(story.cam, MainCamera.camera);
        Assert.False(MainCamera.inst!.cam!.Enabled);
        Assert.Same(SceneObject.Find("Alda"), story.target);
        var radial = story.cam!.SceneObject.GetComponent<RadialBlurEffect1>()!;
        Assert.True(radial.Enabled);
        Assert.InRange(radial.blurFactor, 0.05f, 0.1f);
        rig.Host.Step(30, DemoRig.FrameTime);
        var grading = story.cam.SceneObject.GetComponent<ColorGrading>()!;
        Assert.True(grading.Enabled);
        Assert.Equal(40f, grading.temperature, 3);
        Assert.True(story.cam.FieldOfView < 41, $"zoomed in: {story.cam.FieldOfView}");

        rig.RunUntil(() => MainCamera.storyInst is null, "the end of the shot");
        Assert.False(EngineObject.IsAlive(story.SceneObject));
        Assert.True(MainCamera.inst!.cam!.Enabled);
        Assert.Same(MainCamera.inst.cam, MainCamera.camera);
        Assert.Same(SceneObject.Find("Alda"), MainCamera.inst.target);

        // The field's ground shows both buildings' footprints, and its low ground lies in the height fog.
        var mask = SceneObject.Find("Ground")!.GetComponent<CreateMask>()!;
        Assert.Equal(["house_stone_01_mask", "house_wood_02_mask"], mask.patternDictionary.Keys.Order());
        Assert.Same(mask.m_MaskTexture, mask.terrainMaterial!.GetTexture(CreateMask.MaskProperty));
        Assert.Equal(new Vector4(0, 0, -1, 1.5f), Shader.GetGlobalVector(HeightFog.FogParamProperty));
        Assert.Empty(rig.Log.Errors);
    }
}
