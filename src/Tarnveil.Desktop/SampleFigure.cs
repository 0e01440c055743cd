using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>
/// The sample's animated part: a two-bone figure skinned on the GPU that raises its arm over its head,
/// lit by a shadow-casting sun, and a spray of additive particles beside the sphere.
/// </summary>
public static class SampleFigure
{
    /// <summary>Vertex colour of the figure (torso and arm).</summary>
    public static readonly Color FigureColor = new(1f, 0.55f, 0.1f);

    /// <summary>Start colour of the sparks.</summary>
    public static readonly Color SparkColor = new(0.5f, 0.4f, 0.05f);

    public static readonly Vector3 FigurePosition = new(-3.6f, -0.5f, 0.5f);

    public static readonly Vector3 SparkPosition = new(3.7f, 0.9f, 0.5f);

    public static void Build()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = true;
        sun.ShadowStrength = 0.9f;
        // From high up, behind the figure and to its left, so its shadow falls on the ground towards the viewer's right.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(FloatMath.PI * 0.25f, FloatMath.PI * 0.3f, 0);

        var figure = new SceneObject("Figure");
        figure.Transform.Position = FigurePosition;
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(figure.Transform, false);
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(hips, false);
        arm.LocalPosition = new Vector3(0.35f, 1.5f, 0);

        var mesh = new Mesh("Figure");
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var tris = new List<int>();
        Box(new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.4f), 0, verts, normals, weights, tris);
        Box(new Vector3(0.5f, 1.05f, 0), new Vector3(0.22f, 0.9f, 0.22f), 1, verts, normals, weights, tris);
        mesh.Vertices = [.. verts];
        mesh.Normals = [.. normals];
        mesh.Colors = [.. Enumerable.Repeat(FigureColor, verts.Count)];
        mesh.Uv = new Vector2[verts.Count];
        mesh.BoneWeights = [.. weights];
        // Bones at rest: hips at the figure's feet, the arm at the shoulder.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-0.35f, -1.5f, 0)];
        mesh.SetTriangles([.. tris], 0);

        var body = new SceneObject("Body");
        body.Transform.SetParent(figure.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [hips, arm];
        skin.RootBone = hips;
        skin.SharedMaterial = new Material(Shader.Find("Tarnveil/Character"), "Figure");

        // The arm swings from hanging down to straight up and back every two seconds.
        var raise = new AnimationClip("raise", 2f);
        raise.Tracks.Add(new BoneTrack("Hips/Arm")
        {
            RotationTimes = [0, 0.5f, 1.5f, 2f],
            Rotations = [Turn(0), Turn(180), Turn(180), Turn(0)],
        });
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Figure", [], [new AnimatorState("raise", raise)], []);

        var sparks = new SceneObject("Sparks");
        sparks.SetActive(false);
        sparks.Transform.Position = SparkPosition;
        sparks.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -FloatMath.PI / 2);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = 1.5f;
        ps.StartSize = 0.25f;
        ps.StartColor = SparkColor;
        ps.ShapeAngle = 30;
        ps.ShapeRadius = 0.1f;
        ps.Bursts = [new ParticleBurst(0, 12)];
        ps.SharedMaterial = new Material(Shader.Find("Particles/Additive"), "Sparks") { Blend = MaterialBlend.Additive, RenderQueue = 3000 };
        sparks.SetActive(true);

        // A material whose shader cannot build: the cube above the middle still shows, in the plain lit shader.
        var broken = new SceneObject("Broken");
        broken.Transform.Position = BrokenPosition;
        broken.Transform.LocalScale = new Vector3(0.6f);
        broken.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        broken.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Register(BrokenShader, "#fragment\nvoid main() { this is not GLSL }\n"), "Broken") { Color = new Color(0.9f, 0.9f, 0.9f) };
    }

    public const string BrokenShader = "Sample/Broken";

    public static readonly Vector3 BrokenPosition = new(0, 1.4f, 0);

    /// <summary>The arm turned outwards (towards +X, away from the body) by the angle.</summary>
    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * FloatMath.PI / 180);

    private static void Box(Vector3 centre, Vector3 size, int bone, List<Vector3> verts, List<Vector3> normals, List<BoneWeight> weights, List<int> tris)
    {
        var cube = PrimitiveMeshes.Cube();
        var b = verts.Count;
        foreach (var v in cube.Vertices)
        {
            verts.Add(centre + (v * size));
            weights.Add(BoneWeight.Single(bone));
        }

        normals.AddRange(cube.Normals);
        tris.AddRange(cube.GetTriangles(0).Select(i => i + b));
    }
}
