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
    public const int MapSize = 2048;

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

    public int Render(Camera camera, List<DrawItem> items, RenderPipeline.SortKey[] keys, IGraphicsDevice device)
    {
        Active = false;
        var sun = FindSun(camera.Host);
        if (sun is null || CasterMaterial() is not { } material)
        {
            return 0;
        }

        map ??= new RenderTexture(MapSize, MapSize, 24, RenderTextureFormat.Depth, "ShadowMap");
        var centre = camera.Transform.Position + (camera.Transform.Forward * (Distance * 0.5f));
        var dir = sun.Transform.Forward;
        var eye = centre - (dir * Distance * 2f);
        var world = Matrix4x4.CreateFromQuaternion(sun.Transform.Rotation) * Matrix4x4.CreateTranslation(eye);
        var view = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        var projection = Orthographic(Distance * 0.6f, 0.1f, Distance * 4f);

        device.SetRenderTarget(map);
        device.Clear(true, true, Color.White);
        device.SetCamera(view, projection);
        var count = 0;
        for (var k = 0; k < items.Count; k++)
        {
            var d = items[keys[k].Index];
            var src = d.Source;
            if (d.Material.RenderQueue >= 3000 || (src is not null && (!src.CastShadows || !sun.Lights(src.SceneObject.Layer))))
            {
                continue;
            }

            RenderPipeline.Draw(device, d, material, 0);
            count++;
        }

        Shader.Globals.Set(MapProperty, ShaderValue.Of(map));
        Shader.Globals.Set(MatrixProperty, ShaderValue.Of(view * projection * ToMap));
        Params = new Vector4(1f, 0.0015f, sun.ShadowStrength, 1f / MapSize);
        Active = true;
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
