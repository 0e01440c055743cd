/*
 * Decodes the demo's model files and checks what they become in a running scene: skeleton, skin,
 * clips and plain meshes. Read turns a file into a model asset and Instantiate builds its nodes,
 * after which animators and attached parts act on them as the host steps. Log messages are
 * collected for the whole test, because bad files and unknown attachment points are reported there
 * and not thrown.
 */
using System.Numerics;
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>The demo's rigged models read from binary glTF into nodes, skins and clips.</summary>
public sealed class ModelImportTests : HostFixture
{
    private readonly List<string> log = [];

    /// <summary>
    /// The listener is added after the base constructor has reset the process-wide state, and
    /// Dispose removes it before that state is reset again.
    /// </summary>
    public ModelImportTests() => Log.AddListener(OnLog);

    public override void Dispose()
    {
        Log.RemoveListener(OnLog);
        base.Dispose();
    }

    private void OnLog(LogEntry e) => log.Add(e.Message);

    /// <summary>
    /// Gives null when the bytes cannot be decoded, so callers that expect a model assert it with
    /// "!".
    /// </summary>
    private static ModelAsset? Read(string file) =>
        ModelDecoder.DecodeModel(new AssetData("test", file, AssetKind.Model, File.ReadAllBytes(Path.Combine(BootContent.ContentRoot, "models", file))));

    [Fact]
    public void The_humanoid_comes_with_its_skeleton_skin_and_clips_and_animates_under_an_animator()
    {
        var model = Read("Humanoid.glb")!;
        Assert.Equal(["idle", "run", "attack", "hit", "death"], model.Clips.Select(c => c.Name));
        var skinned = model.Nodes.Single(n => n.Joints is not null);
        Assert.True(skinned.Joints!.Length >= 20);
        // Skinning pairs joints and bind poses by index, so the two arrays must be equally long.
        Assert.Equal(skinned.Joints.Length, skinned.Mesh!.BindPoses.Length);

        var actor = model.Instantiate()!;
        var body = actor.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal("Hips", body.RootBone!.SceneObject.Name);
        var hand = actor.Transform.Find("Armature/Hips/Spine/Chest/R_Shoulder/R_UpperArm/R_ForeArm/R_Hand")!;
        // Position is a value copied here, before the animation moves the hand, so it can serve as
        // the reference below.
        var restHand = hand.Position;

        // In the bind pose every skin matrix is the identity (bones where the bind poses put them).
        foreach (var m in body.ComputeSkinMatrices())
        {
            Assert.True(Near(Matrix4x4.Identity, m), m.ToString());
        }

        var animator = actor.AddComponent<Animator>();
        // One state per clip and no parameters or transitions: the animator starts in "attack" and
        // stays there.
        animator.Controller = new AnimatorController("Hero", [], [.. model.Clips.Select(c => new AnimatorState(c.Name, c))], [], "attack");
        // 21 steps of 0.02 s play 0.42 s of the attack, enough to carry the hand more than 0.3
        // units from its rest position.
        Host.Step(21, 0.02f);
        Assert.True(Vector3.Distance(restHand, hand.Position) > 0.3f, $"hand at {hand.Position}, rest {restHand}");
        Assert.Contains(body.ComputeSkinMatrices().ToArray(), m => !Near(Matrix4x4.Identity, m));
    }

    [Fact]
    public void A_wing_part_follows_the_actors_skeleton_once_repointed_by_bone_name()
    {
        var actor = Read("Humanoid.glb")!.Instantiate()!;
        var wing = Read("Wing01.glb")!.Instantiate(actor.Transform)!;
        var skin = wing.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var count = skin.Bones.Length;

        // The return value counts the bones that found a namesake under the actor's armature;
        // equal to the total, it means that no bone was left on the wing's own skeleton.
        Assert.Equal(count, skin.RepointBones(actor.Transform.Find("Armature")!));
        Assert.All(skin.Bones, b => Assert.True(b!.IsChildOf(actor.Transform.Find("Armature")!)));
        Assert.DoesNotContain(skin.Bones, b => b!.IsChildOf(wing.Transform));
    }

    [Fact]
    public void Parts_find_the_actor_by_its_animator_the_wing_follows_its_bones_and_the_sword_hangs_in_the_hand()
    {
        var actor = Read("Humanoid.glb")!.Instantiate()!;
        actor.AddComponent<Animator>();
        var wing = Read("Wing01.glb")!.Instantiate(actor.Transform)!;
        wing.AddComponent<SkinnedPart>();
        var sword = Read("Sword01.glb")!.Instantiate(actor.Transform)!;
        sword.AddComponent<NodeAttach>();
        var stray = new SceneObject("Stray");
        // No node answers to "tail", so this part must stay under the actor and be named in the
        // log.
        stray.AddComponent<NodeAttach>().node = "tail";
        stray.Transform.SetParent(actor.Transform, false);
        // The parts are checked after one frame, by which time they have found the actor's
        // animator above them and attached themselves.
        Host.Step();

        var skin = wing.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var skeleton = actor.Transform.Find("Armature")!;
        Assert.All(skin.Bones, b => Assert.True(b!.IsChildOf(skeleton)));
        Assert.Equal("weapon", sword.Transform.Parent!.SceneObject.Name);
        Assert.True(sword.Transform.IsChildOf(skeleton));
        Assert.Same(actor.Transform, stray.Transform.Parent);
        Assert.Contains(log, m => m.Contains("'Stray'") && m.Contains("'tail'"));
    }

    [Fact]
    public void A_model_without_a_skin_gives_plain_meshes_and_an_unreadable_file_is_named()
    {
        var sword = Read("Sword01.glb")!.Instantiate()!;
        Assert.Empty(sword.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.Equal(2, sword.GetComponentsInChildren<MeshRenderer>().Length);

        // Three bytes are too few even for the header of a binary glTF file. The decoder answers
        // with null and logs both the file and its bundle.
        Assert.Null(ModelDecoder.DecodeModel(new AssetData("bundle/x", "Broken.glb", AssetKind.Model, new byte[] { 1, 2, 3 })));
        Assert.Contains(log, m => m.Contains("'Broken.glb'") && m.Contains("bundle/x"));
    }

    /// <summary>
    /// Compares element by element with a tolerance of 1e-4, since products of bone and bind
    /// matrices carry rounding errors.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (FloatMath.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
