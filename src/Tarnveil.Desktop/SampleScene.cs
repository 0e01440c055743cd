using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>A few coloured meshes and a camera, shown until the shell's own boot takes over.</summary>
public static class SampleScene
{
    /// <summary>Background colour of the sample camera (the smoke test looks for it).</summary>
    public static readonly Color Background = new(0.1f, 0.15f, 0.3f);

    /// <summary>Colour of the unlit cube in the middle of the view.</summary>
    public static readonly Color CentreColor = new(0f, 1f, 0f);

    /// <summary>What the minimap camera draws into (shown by the UI).</summary>
    public static RenderTexture? Minimap { get; private set; }

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        camObj.Transform.Position = new Vector3(0, 2, -6);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<AudioListener>();

        // A second camera looking down into a render texture, tinted by an image effect.
        TintEffect.RegisterShader();
        Minimap = new RenderTexture(256, 144, 24, name: "Minimap");
        var mapObj = new SceneObject("Minimap Camera");
        var map = mapObj.AddComponent<Camera>();
        map.BackgroundColor = Background;
        map.ClearFlags = CameraClearFlags.SolidColor;
        map.TargetTexture = Minimap;
        map.Depth = -1;
        mapObj.Transform.Position = new Vector3(0, 9, 0.5f);
        mapObj.Transform.LookAt(new Vector3(0, 0, 0.5f), Vector3.UnitZ);
        mapObj.AddComponent<TintEffect>();

        var diffuse = Shader.Find("Diffuse");
        var unlit = Shader.Find("Unlit/Color");

        Add("Ground", PrimitiveMeshes.Plane(), new Material(diffuse) { Color = new Color(0.45f, 0.45f, 0.42f) }, new Vector3(0, -0.5f, 2), Vector3.One);
        Add("Red", PrimitiveMeshes.Cube(), new Material(diffuse) { Color = new Color(0.9f, 0.2f, 0.2f) }, new Vector3(-2.2f, 0.3f, 1), Vector3.One, spin: 40);
        Add("Blue", PrimitiveMeshes.Sphere(), new Material(diffuse) { Color = new Color(0.2f, 0.4f, 1f) }, new Vector3(2.2f, 0.3f, 1), new Vector3(1.4f), spin: 0);
        // Straight in the middle of the view, unlit so its colour is exact on screen.
        var centre = Add("Centre", PrimitiveMeshes.Cube(), new Material(unlit) { Color = CentreColor }, Vector3.Zero, Vector3.One, spin: 0);
        centre.Transform.LookAt(camObj.Transform.Position);
    }

    private static SceneObject Add(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, float spin = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (spin != 0)
        {
            o.AddComponent<Spinner>().DegreesPerSecond = spin;
        }

        return o;
    }
}
