/*
 * Checks skinned meshes from bone transforms to the draw command. Rig builds a small two-bone
 * model, and Skinned applies the renderer's matrices to a vertex on the CPU so that results can be
 * compared with hand-worked positions. Another test reads the matrices from the recorded draw and
 * goes past the bone limit, and the last one moves a skin to a different skeleton by bone name.
 */
using System.Numerics;
using Tarnveil.Engine.Tests.Rendering;

namespace Tarnveil.Engine.Tests.Animation;

public class SkinningTests
{
    /// <summary>A model at x = 10: "Root" with "Arm" 2 up, a skinned "Body" whose vertex (1, 2, 0) follows the arm.</summary>
    private static (SceneObject Model, SkinnedMeshRenderer Skin, Transform Root, Transform Arm) Rig()
    {
        var model = new SceneObject("Model");
        // The offset of 10 exposes a wrong space: matrices that ended in world space would put the
        // results 10 units off in x.
        model.Transform.Position = new Vector3(10, 0, 0);
        var root = new SceneObject("Root").Transform;
        root.SetParent(model.Transform, false);
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(root, false);
        arm.LocalPosition = new Vector3(0, 2, 0);
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        // A weight entry holds four bone indices followed by four weights, so vertex 1 is fully on
        // bone 1 and vertex 2 is split evenly between both. The arm's bind pose moves down by 2 to
        // undo its rest height, which makes vertex 1 (1, 0, 0) as seen from the arm.
        var mesh = new Mesh("Body")
        {
            Vertices = [new(0, 0, 0), new(1, 2, 0), new(0, 1, 0)],
            BoneWeights = [new(0, 0, 0, 0, 1, 0, 0, 0), new(1, 0, 0, 0, 1, 0, 0, 0), new(0, 1, 0, 0, 0.5f, 0.5f, 0, 0)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -2, 0)],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        // The order must match both BindPoses and the indices in BoneWeights: 0 is the root and 1
        // the arm.
        skin.Bones = [root, arm];
        skin.RootBone = root;
        skin.SharedMaterial = new Material(Shader.Find("Diffuse"));
        return (model, skin, root, arm);
    }

    /// <summary>
    /// Blends the first two influences only, which is enough because Rig leaves the third and
    /// fourth weights at 0. A mesh with more influences would need the other terms too.
    /// </summary>
    private static Vector3 Skinned(SkinnedMeshRenderer skin, int vertex)
    {
        var m = skin.ComputeSkinMatrices();
        var w = skin.SharedMesh!.BoneWeights[vertex];
        var v = skin.SharedMesh.Vertices[vertex];
        return (Vector3.Transform(v, m[w.Bone0]) * w.Weight0) + (Vector3.Transform(v, m[w.Bone1]) * w.Weight1);
    }

    [Fact]
    public void SkinMatricesMoveVerticesWithTheirBonesIntoTheRenderersSpace()
    {
        using var host = new EngineHost();
        var (model, skin, root, arm) = Rig();

        // Bind pose: every vertex where the mesh has it.
        Assert.Equal(new Vector3(1, 2, 0), Skinned(skin, 1));

        // Arm turned a quarter about Z: (1, 0, 0) from the arm goes to (0, 1, 0), so (1, 2, 0) lands on (0, 3, 0).
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FloatMath.PI / 2);
        AssertNear(new Vector3(0, 3, 0), Skinned(skin, 1));

        // (0, 1, 0) half on the root raised by 1, (0, 2, 0), half on the turned arm now at (0, 3, 0), (1, 3, 0).
        root.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(0.5f, 2.5f, 0), Skinned(skin, 2));

        // Moving the whole model moves renderer and bones together: nothing changes in the renderer's space.
        model.Transform.Position = new Vector3(-3, 4, 5);
        AssertNear(new Vector3(0.5f, 2.5f, 0), Skinned(skin, 2));

        // An empty bone entry leaves its vertices in the bind pose.
        skin.Bones = [root, null];
        // Vertex 1 hangs entirely on the emptied slot. It returns to its mesh position without
        // picking up the root's raise of 1.
        Assert.Equal(new Vector3(1, 2, 0), Skinned(skin, 1));
    }

    [Fact]
    public void TheDrawCarriesTheBoneMatricesAndTooManyBonesDrawTheBindPoseWithOneWarning()
    {
        using var scope = new DeviceScope();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 1, -10);
        var (_, skin, _, arm) = Rig();
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FloatMath.PI / 2);

        scope.Host.Step();
        // Takes the latest draw of this mesh, since the device records other commands as well.
        var draw = scope.Device.Commands.Last(c => c.Mesh == skin.SharedMesh);
        Assert.Equal(2, draw.Bones!.Length);
        // Gives the same (0, 3, 0) as the CPU calculation, so the draw carries matrices that end
        // in the renderer's space.
        AssertNear(new Vector3(0, 3, 0), Vector3.Transform(new Vector3(1, 2, 0), draw.Bones[1]));

        var warnings = new List<string>();
        void Listen(LogEntry e) => warnings.Add(e.Message);
        Log.AddListener(Listen);
        try
        {
            var big = skin.SharedMesh!;
            // One bind pose over the limit is enough to trigger the fallback, even though the
            // renderer still lists two bones.
            big.BindPoses = [.. Enumerable.Repeat(Matrix4x4.Identity, ShaderLimits.MaxBones + 1)];
            // Two frames are drawn so that a warning repeated per frame would fail the
            // single-message check.
            scope.Host.Step(2);
        }
        finally
        {
            // The listener sits on the static Log, so it has to go even when a step throws.
            Log.RemoveListener(Listen);
        }

        Assert.Null(scope.Device.Commands.Last(c => c.Mesh == skin.SharedMesh).Bones);
        Assert.Single(warnings, w => w.Contains("'Body'") && w.Contains("bind pose"));
    }

    [Fact]
    public void RepointingFindsTheSameNamedBonesBelowAnotherSkeletonAndLeavesMissingOnesEmpty()
    {
        using var host = new EngineHost();
        var (_, wing, _, _) = Rig();
        var actor = new SceneObject("Actor").Transform;
        var hips = new SceneObject("Root").Transform;
        hips.SetParent(actor, false);
        var chest = new SceneObject("Chest").Transform;
        chest.SetParent(hips, false);

        // The result counts the bones that were found: this skeleton has a "Root" but no "Arm"
        // yet.
        Assert.Equal(1, wing.RepointBones(actor));
        Assert.Same(hips, wing.Bones[0]);
        Assert.Null(wing.Bones[1]);

        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(chest, false);
        // The first call emptied slot 1, yet "Arm" is found now, so the bone names must outlive
        // the transforms. It also hangs below "Chest" here and not directly below "Root", so the
        // match goes by name and not by path.
        Assert.Equal(2, wing.RepointBones(actor));
        Assert.Same(arm, wing.Bones[1]);
    }

    /// <summary>
    /// Quarter turns in float arithmetic do not land exactly on whole numbers, hence the small
    /// tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
