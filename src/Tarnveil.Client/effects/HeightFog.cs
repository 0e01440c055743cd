using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Publishes the scene's height fog to every shader ("_FogParam", "_FogHeightColor") and tints the glow.</summary>
public sealed class HeightFog : Component
{
    public const string FogParamProperty = "_FogParam";
    public const string FogHeightColorProperty = "_FogHeightColor";

    public Color glowColor = Color.White;
    public Color m_fogHeightColor = new(0.125f, 0f, 0.625f, 1f);
    public float m_fogDistanceBottom = -5f;
    public float m_fogDistanceTop;

    protected override void OnStart()
    {
        if (GetComponentInChildren<CameraGlowEffect>() is { } glow)
        {
            glow.Color = glowColor;
        }

        Shader.SetGlobalVector(FogParamProperty, new Vector4(0f, 0f, m_fogDistanceBottom, m_fogDistanceTop));
        Shader.SetGlobalColor(FogHeightColorProperty, m_fogHeightColor);
    }

    // The values are global: a scene without height fog must not keep the last one's.
    protected override void OnDestroy() => Shader.SetGlobalColor(FogHeightColorProperty, Color.Clear);
}
