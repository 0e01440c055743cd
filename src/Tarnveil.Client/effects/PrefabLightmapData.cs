using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Puts the baked lightmap placement back on an object made from a template (once, then removes
/// itself); <see cref="LoadLightmap"/> installs the template's lightmaps as the scene's set.
/// </summary>
public sealed class PrefabLightmapData : Component
{
    public Texture2D[] lightmapTexs = [];
    public RendererInfo rendererInfo = new();

    /// <summary>Replaces the active scene's lightmaps with these textures, in order; nothing when there are none.</summary>
    public void LoadLightmap()
    {
        if (lightmapTexs is not { Length: > 0 } || RenderSettings.Active is not { } scene)
        {
            return;
        }

        scene.Lightmaps = [.. lightmapTexs.Select(t => new LightmapData { LightmapColor = t })];
    }

    protected override void OnStart()
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.LightmapIndex = rendererInfo.lightmapIndex;
            renderer.LightmapScaleOffset = rendererInfo.lightmapOffsetScale;
        }

        Destroy(this);
    }

    /// <summary>Where the object's renderer sits in the lightmap set.</summary>
    public sealed class RendererInfo
    {
        public int lightmapIndex = -1;
        public Vector4 lightmapOffsetScale = new(1, 1, 0, 0);
    }
}
