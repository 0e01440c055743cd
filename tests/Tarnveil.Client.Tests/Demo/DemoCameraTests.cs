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

        // Entering the town, the player sees the figure itself: no building or tree of the level stands between the
        // eye and the figure's feet, middle or head (judged by each model's bounds, roofs included).
        var checkedModels = new List<string>();
        foreach (var filter in rig.Host.ActiveScene.Roots.Where(r => r.Name is not ("Ground" or "Sky") && r.Layer != player.Layer)
            .SelectMany(r => r.GetComponentsInChildren<MeshFilter>()))
        {
            checkedModels.Add(filter.SceneObject.Name);
            foreach (var height in new[] { 0.1f, 1f, 1.8f })
            {
                var toLocal = filter.Transform.WorldToLocal;
                var from = Vector3.Transform(main.eye.Position, toLocal);
                var to = Vector3.Transform(player.Transform.Position + new Vector3(0, height, 0), toLocal);
                Assert.False(SegmentMeetsBox(from, to, filter.SharedMesh!.Bounds), $"{filter.SceneObject.Name} hides the player at {height} m from the eye at {main.eye.Position}");
            }
        }

        Assert.Contains("House_A", checkedModels);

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

    // Slabs: the part of the segment inside each pair of faces, narrowed axis by axis.
    private static bool SegmentMeetsBox(Vector3 from, Vector3 to, Bounds box)
    {
        float enter = 0, leave = 1;
        var d = to - from;
        for (var axis = 0; axis < 3; axis++)
        {
            float start = from[axis], step = d[axis], min = box.Min[axis], max = box.Max[axis];
            if (Math.Abs(step) < 1e-6f)
            {
                if (start < min || start > max)
                {
                    return false;
                }

                continue;
            }

            var a = (min - start) / step;
            var b = (max - start) / step;
            enter = Math.Max(enter, Math.Min(a, b));
            leave = Math.Min(leave, Math.Max(a, b));
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }
}
