using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Real-time shadows of the first shadow-casting directional light: before a camera draws, the
/// renderers that cast shadows are drawn from the light into a depth map covering the area in front
/// of the camera; lit shaders compare against it.
/// </summary>
internal sealed class ShadowPass
{
    public const string MapProperty = "_ShadowMap";
    public const string MatrixProperty = "_ShadowMatrix";
    public const string ParamsProperty = "_ShadowParams";
    // 36 world units across: a texel is 7 cm, which the filtered lookup softens into the edge.
    public const int MapSize = 512;

    /// <summary>Depth of the shadowed area in front of the camera, in world units.</summary>
    public const float Distance = 30f;

    // Clip space (-1..1) to map space (0..1).
    private static readonly Matrix4x4 ToMap = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    private RenderTexture? map;
    private Material? caster;
    private bool casterMissing;

    public bool Active { get; private set; }

    /// <summary>(on, depth bias, strength, one texel) as the shaders read them.</summary>
    public Vector4 Params { get; private set; }

    public RenderTexture? Map => map;

    private Light? sun;
    private Matrix4x4 view;
    private Matrix4x4 projection;

    /// <summary>The area the map covers for the camera about to draw, once <see cref="Plan"/> said yes.</summary>
    public Frustum Volume { get; private set; }

    /// <summary>
    /// Works out the light's view for <paramref name="camera"/>; false when there is no shadow this
    /// time (no shadow-casting sun or no caster shader).
    /// </summary>
    public bool Plan(Camera camera)
    {
        Active = false;
        sun = FindSun(camera.Host);
        if (sun is null || CasterMaterial() is null)
        {
            sun = null;
            return false;
        }

        var centre = camera.Transform.Position + (camera.Transform.Forward * (Distance * 0.5f));
        var dir = sun.Transform.Forward;
        var eye = centre - (dir * Distance * 2f);
        var world = Matrix4x4.CreateFromQuaternion(sun.Transform.Rotation) * Matrix4x4.CreateTranslation(eye);
        view = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        projection = Orthographic(Distance * 0.6f, 0.1f, Distance * 4f);
        Volume = new Frustum(view * projection);
        return true;
    }

    /// <summary>
    /// Draws the planned map from the opaque draws in <paramref name="order"/> whose flags have
    /// <paramref name="castFlag"/> (those the map's volume may hold).
    /// </summary>
    public int Render(List<DrawItem> items, ReadOnlySpan<RenderPipeline.SortKey> order, ReadOnlySpan<byte> flags, byte castFlag, IGraphicsDevice device)
    {
        Active = false;
        if (sun is not { } light || caster is not { } material)
        {
            return 0;
        }

        map ??= new RenderTexture(MapSize, MapSize, 24, RenderTextureFormat.Depth, "ShadowMap");
        device.SetRenderTarget(map);
        device.Clear(true, true, Color.White);
        device.SetCamera(view, projection);
        var count = 0;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var k = 0; k < order.Length; k++)
        {
            var i = order[k].Index;
            if ((flags[i] & castFlag) == 0)
            {
                continue;
            }

            ref readonly var d = ref all[i];
            var src = d.Source;
            if (d.Material.RenderQueue >= 3000 || (src is not null && (!src.CastShadows || !light.Lights(src.SceneObject.Layer))))
            {
                continue;
            }

            RenderPipeline.Draw(device, d, material, 0);
            count++;
        }

        Shader.Globals.Set(MapProperty, ShaderValue.Of(map));
        Shader.Globals.Set(MatrixProperty, ShaderValue.Of(view * projection * ToMap));
        Params = new Vector4(1f, 0.0015f, light.ShadowStrength, 1f / MapSize);
        Active = true;
        sun = null;
        return count;
    }

    private static Light? FindSun(EngineHost host)
    {
        foreach (var l in Light.Registered)
        {
            if (l.Shadows && l.Type == LightType.Directional && ReferenceEquals(l.Host, host))
            {
                return l;
            }
        }

        return null;
    }

    private static Matrix4x4 Orthographic(float half, float n, float f) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, 2f / (f - n), 0,
        0, 0, -(f + n) / (f - n), 1);

    private Material? CasterMaterial()
    {
        if (caster is not null || casterMissing)
        {
            return caster;
        }

        var shader = Shader.Find(BuiltinShaders.ShadowCaster);
        if (shader is null || !shader.IsSupported)
        {
            casterMissing = true;
            Log.Warning("Shadows are off: the shadow caster shader is not supported on this device");
            return null;
        }

        caster = new Material(shader, "ShadowCaster");
        return caster;
    }
}
