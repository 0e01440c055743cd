using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// Writes the shader globals one draw's lighting needs: the lights of the renderer's layer (the
/// shadow-casting sun first), its lightmap and whether it receives shadows. Values are only
/// rewritten when they change from the previous draw, and nothing is allocated per draw.
/// </summary>
internal sealed class SceneLighting
{
    public const string LightCountProperty = "_LightCount";
    public const string LightmapProperty = "_Lightmap";
    public const string LightmapOnProperty = "_LightmapOn";
    public const string LightmapScaleOffsetProperty = "_LightmapScaleOffset";

    private static readonly string[] PositionNames = Names("_LightPosition");
    private static readonly string[] ColorNames = Names("_LightColor");
    private readonly Light?[] chosen = new Light?[BuiltinShaders.MaxLights];
    private EngineHost? host;
    private RenderSettings? settings;
    private Vector4 shadowParams;
    private bool shadowsOn;
    private int lastLayer;
    private bool sunFirst;
    private Texture2D? lastLightmap;
    private Vector4 lastScaleOffset;
    private int lastReceive;
    private int lastIndex;

    static SceneLighting()
    {
        // Values a shader sees when nothing else set them.
        var g = Shader.Globals;
        g.Set(Material.ScaleOffsetName(Material.MainTextureProperty), ShaderValue.Of(new Vector4(1, 1, 0, 0)));
        g.Set(LightmapScaleOffsetProperty, ShaderValue.Of(new Vector4(1, 1, 0, 0)));
        g.Set(LightmapOnProperty, ShaderValue.Of(0f));
        g.Set(LightCountProperty, ShaderValue.Of(0f));
        g.Set(ShadowPass.ParamsProperty, ShaderValue.Of(Vector4.Zero));
    }

    public void Begin(EngineHost host, RenderSettings settings, ShadowPass shadows)
    {
        this.host = host;
        this.settings = settings;
        shadowsOn = shadows.Active;
        shadowParams = shadows.Params;
        lastLayer = -2;
        lastLightmap = null;
        lastScaleOffset = new Vector4(float.NaN);
        lastReceive = -1;
        lastIndex = int.MinValue;
        Shader.Globals.Set(LightmapOnProperty, ShaderValue.Of(0f));
    }

    /// <summary>Lights on a layer in the order the shaders get them: the shadow-casting sun, then the rest as enabled.</summary>
    public static int Choose(EngineHost host, int layer, Light?[] into)
    {
        var n = 0;
        var lights = Light.Registered;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < lights.Count && n < into.Length; i++)
            {
                var l = lights[i];
                var first = l.Shadows && l.Type == LightType.Directional;
                if ((pass == 0) != first || !ReferenceEquals(l.Host, host) || !l.Lights(layer))
                {
                    continue;
                }

                into[n++] = l;
            }
        }

        for (var i = n; i < into.Length; i++)
        {
            into[i] = null;
        }

        return n;
    }

    public void Prepare(Renderer? renderer, bool inMap = true)
    {
        var layer = renderer?.SceneObject.Layer ?? 0;
        var index = renderer?.LightmapIndex ?? -1;
        var so = renderer?.LightmapScaleOffset ?? new Vector4(1, 1, 0, 0);
        var wants = inMap && (renderer?.ReceiveShadows ?? true);

        // Draws in a row mostly share all of it (on the same layer the sun's part is as before); the
        // rest is apart, so this path stays small.
        if (layer != lastLayer || index != lastIndex || so != lastScaleOffset || (shadowsOn && sunFirst && wants ? 1 : 0) != lastReceive)
        {
            Apply(layer, index, so, wants);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Apply(int layer, int index, Vector4 so, bool wants)
    {
        var g = Shader.Globals;
        if (layer != lastLayer && host is not null)
        {
            lastLayer = layer;
            var n = Choose(host, layer, chosen);
            sunFirst = n > 0 && chosen[0]!.Shadows && chosen[0]!.Type == LightType.Directional;
            g.Set(LightCountProperty, ShaderValue.Of((float)n));
            for (var i = 0; i < n; i++)
            {
                g.Set(PositionNames[i], ShaderValue.Of(chosen[i]!.ShaderPosition));
                g.Set(ColorNames[i], ShaderValue.Of(chosen[i]!.ShaderColor));
            }
        }

        lastIndex = index;
        var maps = settings?.Lightmaps ?? [];
        var map = index >= 0 && index < maps.Length ? maps[index].LightmapColor : null;
        if (!ReferenceEquals(map, lastLightmap))
        {
            lastLightmap = map;
            g.Set(LightmapOnProperty, ShaderValue.Of(map is null ? 0f : 1f));
            g.Set(LightmapProperty, ShaderValue.Of(map));
        }

        if (so != lastScaleOffset)
        {
            lastScaleOffset = so;
            g.Set(LightmapScaleOffsetProperty, ShaderValue.Of(so));
        }

        // Only the sun casts into the map: a layer it does not light gets no shadows.
        var receive = shadowsOn && sunFirst && wants ? 1 : 0;
        if (receive != lastReceive)
        {
            lastReceive = receive;
            g.Set(ShadowPass.ParamsProperty, ShaderValue.Of(receive == 1 ? shadowParams : Vector4.Zero));
        }
    }

    private static string[] Names(string stem)
    {
        var names = new string[BuiltinShaders.MaxLights];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = $"{stem}[{i}]";
        }

        return names;
    }
}
