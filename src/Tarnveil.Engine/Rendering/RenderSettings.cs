using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>How fog thickens with distance; only linear fog is drawn.</summary>
public enum FogMode
{
    Linear,
}

/// <summary>
/// Scene-wide drawing settings: linear fog, ambient light and the lightmap set. Each scene has its own;
/// <see cref="Active"/> is the active scene's of the current host, which is what cameras draw with.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Shader globals written before each camera draws.</summary>
    public const string FogColorProperty = "_FogColor";
    public const string FogRangeProperty = "_FogRange";
    public const string AmbientProperty = "_AmbientLight";

    private LightmapData[] lightmaps = [];

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Distance from the camera where linear fog starts.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Distance where linear fog covers everything.</summary>
    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>Baked lightmaps; renderers pick one by their lightmap index.</summary>
    public LightmapData[] Lightmaps
    {
        get => lightmaps;
        set => lightmaps = value ?? [];
    }

    /// <summary>The settings of the current host's active scene, or null without a host.</summary>
    public static RenderSettings? Active => EngineHost.Current?.ActiveScene.RenderSettings;

    /// <summary>Publishes fog and ambient light as shader globals (fog off is an end distance of zero).</summary>
    internal void Publish()
    {
        var start = FogStartDistance;
        var end = Math.Max(FogEndDistance, start + 1e-3f);
        Shader.Globals.Set(FogColorProperty, ShaderValue.Of(FogColor));
        Shader.Globals.Set(FogRangeProperty, ShaderValue.Of(new Vector4(start, end, Fog ? 1f : 0f, 0f)));
        Shader.Globals.Set(AmbientProperty, ShaderValue.Of(AmbientLight));
    }
}

/// <summary>One entry of a scene's lightmap set: the baked colour texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
}
