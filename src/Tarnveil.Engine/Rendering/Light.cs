using System.Numerics;

namespace Tarnveil.Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (the sun).</summary>
    Directional,

    /// <summary>Light from the object's position, fading out at its range.</summary>
    Point,
}

/// <summary>
/// A light. It lights only renderers on the layers of its culling mask; a directional light with
/// shadows on casts real-time shadows from renderers that cast them.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> Live = [];

    [StoredField]
    private LightType type = LightType.Directional;
    [StoredField]
    private Color color = Color.White;
    [StoredField]
    private float intensity = 1f;
    [StoredField]
    private float range = 10f;
    [StoredField]
    private int cullingMask = -1;
    [StoredField]
    private bool shadows;
    [StoredField]
    private float shadowStrength = 0.8f;

    public LightType Type { get => type; set => type = value; }

    public Color Color { get => color; set => color = value; }

    public float Intensity { get => intensity; set => intensity = Math.Max(0f, value); }

    /// <summary>Distance at which a point light's contribution reaches zero.</summary>
    public float Range { get => range; set => range = Math.Max(0f, value); }

    /// <summary>Bit per layer this light lights; -1 lights everything.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>Whether this light casts real-time shadows (directional lights only).</summary>
    public bool Shadows { get => shadows; set => shadows = value; }

    /// <summary>How dark shadows are: 0 none, 1 fully unlit.</summary>
    public float ShadowStrength { get => shadowStrength; set => shadowStrength = Math.Clamp(value, 0f, 1f); }

    /// <summary>Enabled lights of every host (filter by host when reading).</summary>
    internal static List<Light> Registered => Live;

    public bool Lights(int layer) => layer is >= 0 and < Layers.Count && (cullingMask & (1 << layer)) != 0;

    /// <summary>Colour times intensity, with the range in alpha (what the shaders read).</summary>
    internal Vector4 ShaderColor => new(color.R * intensity, color.G * intensity, color.B * intensity, range);

    /// <summary>Direction for directional lights (w 0), position for point lights (w 1).</summary>
    internal Vector4 ShaderPosition => type == LightType.Directional
        ? new Vector4(Transform.Forward, 0f)
        : new Vector4(Transform.Position, 1f);

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
