/*
 * Builds demo models from boxes and writes them as GLB files. WriteAll drives it: bone tables give
 * the skeletons, PartBuilder collects boxes tied to single bones, and the clip methods turn angles
 * and heights into key frames through Swing, Keys and Bob. Box centres are in model space, whereas
 * bone offsets are relative to the parent, so moving a bone also means checking the boxes placed
 * around it. Bones are found by name when boxes and clips are made, so a renamed bone has to be
 * changed there as well.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.ContentGen;

/// <summary>
/// The demo's rigged models: a blocky humanoid (24 nodes: body, arms, legs, two wing bones and the
/// "weapon" attach node) with idle, run, attack, hit and death clips; a mount with a "ride" seat and
/// idle and run clips; a sword; and a wing part skinned to the humanoid's bone names.
/// </summary>
public static class Characters
{
    /// <summary>
    /// Each entry holds a name, the index of its parent in this array (-1 for the root) and an
    /// offset from that parent. Parents must come before their children, because RestPositions
    /// reads a parent's result while filling the array. The indices are positions, so inserting a
    /// bone in the middle shifts the parent numbers after it; adding at the end does not. For
    /// example, L_UpperArm rests at x = -0.22 - 0.08 = -0.3 and y = 1.0 + 0.15 + 0.25 + 0.25 =
    /// 1.65.
    /// </summary>
    public static readonly RigBone[] HumanoidBones =
    [
        new("Hips", -1, new(0, 1.0f, 0)),
        new("Spine", 0, new(0, 0.15f, 0)),
        new("Chest", 1, new(0, 0.25f, 0)),
        new("Neck", 2, new(0, 0.3f, 0)),
        new("Head", 3, new(0, 0.1f, 0)),
        new("L_Shoulder", 2, new(-0.22f, 0.25f, 0)),
        new("L_UpperArm", 5, new(-0.08f, 0, 0)),
        new("L_ForeArm", 6, new(0, -0.3f, 0)),
        new("L_Hand", 7, new(0, -0.28f, 0)),
        new("R_Shoulder", 2, new(0.22f, 0.25f, 0)),
        new("R_UpperArm", 9, new(0.08f, 0, 0)),
        new("R_ForeArm", 10, new(0, -0.3f, 0)),
        new("R_Hand", 11, new(0, -0.28f, 0)),
        new("L_Thigh", 0, new(-0.12f, -0.05f, 0)),
        new("L_Calf", 13, new(0, -0.45f, 0)),
        new("L_Foot", 14, new(0, -0.42f, 0)),
        new("L_Toe", 15, new(0, -0.05f, 0.12f)),
        new("R_Thigh", 0, new(0.12f, -0.05f, 0)),
        new("R_Calf", 17, new(0, -0.45f, 0)),
        new("R_Foot", 18, new(0, -0.42f, 0)),
        new("R_Toe", 19, new(0, -0.05f, 0.12f)),
        new("L_Wing", 2, new(-0.1f, 0.2f, -0.16f)),
        new("R_Wing", 2, new(0.1f, 0.2f, -0.16f)),
        new("weapon", 12, new(0, -0.06f, 0)),
    ];

    /// <summary>
    /// Follows the same rules as HumanoidBones. The "ride" seat rests at y = 1.1 + 0.35 = 1.45,
    /// which is 0.1 above the top of the body box at 1.35.
    /// </summary>
    public static readonly RigBone[] MountBones =
    [
        new("Body", -1, new(0, 1.1f, 0)),
        new("Neck", 0, new(0, 0.25f, 0.65f)),
        new("Head", 1, new(0, 0.4f, 0.15f)),
        new("FL_Upper", 0, new(-0.22f, -0.15f, 0.55f)),
        new("FL_Lower", 3, new(0, -0.45f, 0)),
        new("FR_Upper", 0, new(0.22f, -0.15f, 0.55f)),
        new("FR_Lower", 5, new(0, -0.45f, 0)),
        new("BL_Upper", 0, new(-0.22f, -0.15f, -0.55f)),
        new("BL_Lower", 7, new(0, -0.45f, 0)),
        new("BR_Upper", 0, new(0.22f, -0.15f, -0.55f)),
        new("BR_Lower", 9, new(0, -0.45f, 0)),
        new("Tail", 0, new(0, 0.1f, -0.75f)),
        new("ride", 0, new(0, 0.35f, -0.05f)),
    ];

    /// <summary>
    /// Colours are stored per vertex, so one part can mix several of them.
    /// </summary>
    private static readonly Color Cloth = new(0.2f, 0.35f, 0.75f);
    private static readonly Color Dark = new(0.15f, 0.18f, 0.35f);
    private static readonly Color Skin = new(0.95f, 0.78f, 0.62f);
    private static readonly Color Leather = new(0.45f, 0.28f, 0.15f);
    private static readonly Color Coat = new(0.55f, 0.36f, 0.2f);
    private static readonly Color Mane = new(0.2f, 0.12f, 0.06f);
    private static readonly Color Feather = new(0.95f, 0.95f, 1f);

    /// <summary>
    /// This is an iterator: each file is written only when the caller asks for the next path, so
    /// the sequence must be enumerated to the end to get all the models.
    /// </summary>
    public static IEnumerable<string> WriteAll(string folder)
    {
        var humanoid = System.IO.Path.Combine(folder, "Humanoid.glb");
        SkinnedGlb.Write(humanoid, "Armature", HumanoidBones, [HumanoidBody()], HumanoidClips());
        yield return humanoid;

        var wing = System.IO.Path.Combine(folder, "Wing01.glb");
        // The wing uses the full humanoid bone list although its boxes follow just two bones,
        // which keeps its bone names and order equal to the body's. It has no clips of its own;
        // the humanoid's idle clip moves the wing bones.
        SkinnedGlb.Write(wing, "Armature", HumanoidBones, [Wings()], []);
        yield return wing;

        var mount = System.IO.Path.Combine(folder, "Mount01.glb");
        SkinnedGlb.Write(mount, "Armature", MountBones, [MountBody()], MountClips());
        yield return mount;

        var sword = System.IO.Path.Combine(folder, "Sword01.glb");
        // The sword has no skeleton. Its origin lies inside the grip, which runs from y = -0.03 to
        // 0.13, and the blade points down from -0.1 to -0.8, so it hangs from whatever node it is
        // attached to.
        GlbWriter.Write(sword, ("Blade", new MeshData().Box(new(0, -0.45f, 0), new(0.05f, 0.7f, 0.12f))), ("Hilt", new MeshData().Box(new(0, -0.05f, 0), new(0.22f, 0.05f, 0.06f)).Box(new(0, 0.05f, 0), new(0.05f, 0.16f, 0.05f))));
        yield return sword;
    }

    /// <summary>Rest-pose world position of every bone.</summary>
    public static Vector3[] RestPositions(IReadOnlyList<RigBone> bones)
    {
        var world = new Vector3[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            // Adding offsets is enough because the rest pose has no rotations. For the humanoid's
            // Chest this gives 1.0 + 0.15 + 0.25 = 1.4.
            world[i] = (bones[i].Parent < 0 ? Vector3.Zero : world[bones[i].Parent]) + bones[i].Offset;
        }

        return world;
    }

    private static SkinnedPart HumanoidBody()
    {
        var b = new PartBuilder(HumanoidBones);
        b.Box("Hips", new(0, 1.0f, 0), new(0.4f, 0.2f, 0.25f), Dark);
        b.Box("Spine", new(0, 1.22f, 0), new(0.38f, 0.26f, 0.24f), Cloth);
        b.Box("Chest", new(0, 1.52f, 0), new(0.5f, 0.36f, 0.28f), Cloth);
        b.Box("Neck", new(0, 1.74f, 0), new(0.1f, 0.1f, 0.1f), Skin);
        b.Box("Head", new(0, 1.93f, 0), new(0.26f, 0.28f, 0.26f), Skin);
        b.Box("Head", new(0, 1.95f, 0.13f), new(0.16f, 0.05f, 0.02f), Dark);
        // The arm boxes are centred on the rest x of the arm bones, 0.3 to either side. Each box
        // hangs from its joint: the upper arm spans y 1.35 to 1.65, from elbow to shoulder, so it
        // turns about its upper end.
        foreach (var (side, x) in new[] { ("L", -0.3f), ("R", 0.3f) })
        {
            b.Box(side + "_UpperArm", new(x, 1.5f, 0), new(0.12f, 0.3f, 0.12f), Cloth);
            b.Box(side + "_ForeArm", new(x, 1.21f, 0), new(0.1f, 0.28f, 0.1f), Skin);
            b.Box(side + "_Hand", new(x, 1.02f, 0), new(0.1f, 0.1f, 0.1f), Skin);
            // 0.3 x 0.4 = 0.12, the sideways offset of the thigh bones; the sign of x carries the
            // side over.
            var lx = x * 0.4f;
            b.Box(side + "_Thigh", new(lx, 0.72f, 0), new(0.16f, 0.45f, 0.16f), Dark);
            b.Box(side + "_Calf", new(lx, 0.3f, 0), new(0.13f, 0.42f, 0.13f), Leather);
            b.Box(side + "_Foot", new(lx, 0.05f, 0.04f), new(0.13f, 0.1f, 0.24f), Leather);
        }

        return b.Part("Body");
    }

    private static SkinnedPart Wings()
    {
        var b = new PartBuilder(HumanoidBones);
        // The box reaches from x = -0.8 to -0.1, so its inner edge lies at the wing bone and the
        // wing swings from the back.
        b.Box("L_Wing", new(-0.45f, 1.7f, -0.2f), new(0.7f, 0.4f, 0.03f), Feather);
        b.Box("R_Wing", new(0.45f, 1.7f, -0.2f), new(0.7f, 0.4f, 0.03f), Feather);
        return b.Part("Wing");
    }

    private static SkinnedPart MountBody()
    {
        var b = new PartBuilder(MountBones);
        b.Box("Body", new(0, 1.1f, 0), new(0.6f, 0.5f, 1.5f), Coat);
        b.Box("Neck", new(0, 1.5f, 0.72f), new(0.26f, 0.55f, 0.3f), Coat);
        b.Box("Head", new(0, 1.78f, 0.95f), new(0.24f, 0.24f, 0.5f), Coat);
        // The mane follows the "Neck" bone too, so it stays on the neck as that moves.
        b.Box("Neck", new(0, 1.6f, 0.58f), new(0.08f, 0.5f, 0.12f), Mane);
        foreach (var (leg, x, z) in new[] { ("FL", -0.22f, 0.55f), ("FR", 0.22f, 0.55f), ("BL", -0.22f, -0.55f), ("BR", 0.22f, -0.55f) })
        {
            b.Box(leg + "_Upper", new(x, 0.75f, z), new(0.15f, 0.45f, 0.15f), Coat);
            b.Box(leg + "_Lower", new(x, 0.28f, z), new(0.12f, 0.5f, 0.12f), Mane);
        }

        b.Box("Tail", new(0, 1.05f, -0.95f), new(0.1f, 0.5f, 0.12f), Mane);
        return b.Part("Body");
    }

    /// <summary>
    /// The looping clips, idle and run, end on the pose they start with. Attack and hit return to
    /// zero degrees, while death ends in its last pose, with the hips down at 0.22 and turned by
    /// -88 degrees. In run, an arm and the leg on the same side swing in opposite directions. The
    /// equal 8-degree keys on the chest hold a steady forward or backward lean, and the hips bob
    /// twice (0.4 s each) during one 0.8 s stride.
    /// </summary>
    private static List<ClipKeys> HumanoidClips() =>
    [
        new("idle", [
            Swing("Spine", Vector3.UnitX, 2f, 0, 3),
            Swing("Head", MathUtil.Up, 2f, 0, 6),
            Swing("L_UpperArm", Vector3.UnitZ, 2f, -4, 4),
            Swing("R_UpperArm", Vector3.UnitZ, 2f, 4, -4),
            Swing("L_Wing", MathUtil.Up, 2f, 0, 20),
            Swing("R_Wing", MathUtil.Up, 2f, 0, -20),
            Bob("Hips", 2f, 1.0f, 0.98f),
        ]),
        new("run", [
            Swing("L_Thigh", Vector3.UnitX, 0.8f, 35, -35),
            Swing("R_Thigh", Vector3.UnitX, 0.8f, -35, 35),
            Swing("L_Calf", Vector3.UnitX, 0.8f, 0, -50),
            Swing("R_Calf", Vector3.UnitX, 0.8f, -50, 0),
            Swing("L_UpperArm", Vector3.UnitX, 0.8f, -30, 30),
            Swing("R_UpperArm", Vector3.UnitX, 0.8f, 30, -30),
            Swing("Chest", Vector3.UnitX, 0.8f, 8, 8),
            Bob("Hips", 0.4f, 1.0f, 0.94f, 0.8f),
        ]),
        new("attack", [
            Keys("R_UpperArm", Vector3.UnitX, [0, 0.35f, 0.55f, 0.9f], [0, -150, 40, 0]),
            Keys("R_ForeArm", Vector3.UnitX, [0, 0.35f, 0.55f, 0.9f], [0, -30, 0, 0]),
            Keys("Chest", MathUtil.Up, [0, 0.35f, 0.55f, 0.9f], [0, -20, 25, 0]),
        ]),
        new("hit", [
            Keys("Spine", Vector3.UnitX, [0, 0.15f, 0.5f], [0, -20, 0]),
            Keys("Head", Vector3.UnitX, [0, 0.15f, 0.5f], [0, -15, 0]),
        ]),
        new("death", [
            new BoneKeys("Hips", [0, 0.6f, 1.2f], [Rot(Vector3.UnitX, 0), Rot(Vector3.UnitX, -60), Rot(Vector3.UnitX, -88)], [new(0, 1f, 0), new(0, 0.6f, -0.2f), new(0, 0.22f, -0.5f)]),
            Keys("L_UpperArm", Vector3.UnitZ, [0, 1.2f], [0, -70]),
            Keys("R_UpperArm", Vector3.UnitZ, [0, 1.2f], [0, 70]),
        ]),
    ];

    /// <summary>
    /// In the run clip the legs move in diagonal pairs: front left with back right, and front right
    /// with back left. The body bobs twice per 0.6 s stride, starting from its rest height of 1.1.
    /// </summary>
    private static List<ClipKeys> MountClips() =>
    [
        new("idle", [Swing("Neck", Vector3.UnitX, 3f, 0, 6), Swing("Tail", MathUtil.Up, 1.5f, -15, 15)]),
        new("run", [
            Swing("FL_Upper", Vector3.UnitX, 0.6f, 30, -30),
            Swing("FR_Upper", Vector3.UnitX, 0.6f, -30, 30),
            Swing("BL_Upper", Vector3.UnitX, 0.6f, -30, 30),
            Swing("BR_Upper", Vector3.UnitX, 0.6f, 30, -30),
            Swing("Neck", Vector3.UnitX, 0.6f, -6, 6),
            Bob("Body", 0.3f, 1.1f, 1.02f, 0.6f),
        ]),
    ];

    private static Quaternion Rot(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * FloatMath.PI / 180f);

    /// <summary>From angle a to b at half the period and back (a loop).</summary>
    private static BoneKeys Swing(string bone, Vector3 axis, float period, float a, float b) =>
        Keys(bone, axis, [0, period / 2, period], [a, b, a]);

    /// <summary>
    /// Times and degrees are paired by index, so both arrays need the same length, and each angle
    /// turns about the same axis.
    /// </summary>
    private static BoneKeys Keys(string bone, Vector3 axis, float[] times, float[] degrees) =>
        new(bone, times, [.. degrees.Select(d => Rot(axis, d))]);

    /// <summary>The top bone rising and sinking between two heights; <paramref name="length"/> stretches the keys over a longer clip.</summary>
    private static BoneKeys Bob(string bone, float period, float high, float low, float length = 0)
    {
        // A length of 0 falls back to one period, giving high, low, high. The length should be a
        // whole number of periods so that the last key is high again: period 0.4 with length 0.8
        // gives keys at 0, 0.2, 0.4, 0.6 and 0.8.
        var end = Math.Max(length, period);
        var times = new List<float>();
        // The small margin keeps the last key when repeated float additions land slightly above
        // the end; without it the loop could lose its closing pose.
        for (var t = 0f; t <= end + 1e-4f; t += period / 2)
        {
            times.Add(t);
        }

        return new BoneKeys(bone, [.. times], [.. times.Select(_ => Quaternion.Identity)], [.. times.Select((_, i) => new Vector3(0, i % 2 == 0 ? high : low, 0))]);
    }

    /// <summary>Collects boxes, each following one bone.</summary>
    private sealed class PartBuilder(IReadOnlyList<RigBone> bones)
    {
        private readonly MeshData mesh = new();
        /// <summary>
        /// This list and the colours run parallel to mesh.Positions, one entry per vertex, so
        /// geometry must be added through Box to keep the three in step.
        /// </summary>
        private readonly List<int> vertexBones = [];
        private readonly List<Color> colors = [];

        public void Box(string bone, Vector3 centre, Vector3 size, Color color)
        {
            // The name must match exactly one in the bone list; FindIndex gives -1 for an unknown
            // name.
            var index = bones.ToList().FindIndex(b => b.Name == bone);
            // Counting the vertices before and after the call tags just the new ones, however many
            // a box adds. All get the same single bone, so boxes move rigidly and do not bend at
            // the joints.
            var before = mesh.Positions.Count;
            mesh.Box(centre, size);
            for (var i = before; i < mesh.Positions.Count; i++)
            {
                vertexBones.Add(index);
                colors.Add(color);
            }
        }

        public SkinnedPart Part(string name) => new(name, mesh, [.. vertexBones], [.. colors]);
    }
}
