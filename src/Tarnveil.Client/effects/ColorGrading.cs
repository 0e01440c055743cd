using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Exposure, white balance, hue, saturation and contrast through a lookup table of 32×32×32 entries
/// (32 slices side by side in 1024×32) that is redrawn into the same texture before every frame.
/// </summary>
public sealed class ColorGrading : PostEffectBase
{
    public const string ShaderName = "Hidden/PostEffect/ColorGrading";
    public const string GeneratorShaderName = "Hidden/PostEffect/GenerateLut";
    public const int LutSize = 32;
    public const int LutWidth = LutSize * LutSize;

    /// <summary>(size, half a texel across, half a texel down, size / (size - 1)).</summary>
    public static readonly Vector4 LutParams = new(LutSize, 0.5f / LutWidth, 0.5f / LutSize, LutSize / (LutSize - 1f));

    public float exposure;
    public float temperature;
    public float tint;
    public float HUE;
    public float saturation = 1f;
    public float contrast = 1f;

    [NonSerialized]
    public Material? _mat;

    [NonSerialized]
    public RenderTexture? tex;

    // The settings the table was last drawn with; an unchanged table is not drawn again.
    private (float, float, float, float, float)? drawnWith;

    public void SetValues(float exposure, float temperature, float tint, float hue, float saturation, float contrast)
    {
        this.exposure = exposure;
        this.temperature = temperature;
        this.tint = tint;
        HUE = hue;
        this.saturation = saturation;
        this.contrast = contrast;
    }

    /// <summary>2^exposure, as the effect shader gets it.</summary>
    public static float ExposureEV(float exposure) => FloatMath.Exp(exposure * 0.6931472f);

    /// <summary>Per-cone (L, M, S) white-balance factors from temperature and tint (each divided by 55).</summary>
    public static Vector3 WhiteBalanceFactors(float temperature, float tint)
    {
        var t1 = temperature / 55f;
        var t2 = tint / 55f;
        var x = 0.31271f - (t1 * (t1 < 0f ? 0.1f : 0.05f));
        var y = (2.87f * x) - (3f * x * x) - 0.27509507f + (t2 * 0.05f);
        var cx = x / y;
        var cz = (1f - x - y) / y;
        var l = (0.7328f * cx) + 0.4296f - (0.1624f * cz);
        var m = (-0.7036f * cx) + 1.6975f + (0.0061f * cz);
        var s = (0.0030f * cx) + 0.0136f + (0.9834f * cz);
        return new Vector3(0.949237f / l, 1.03542f / m, 1.08728f / s);
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null || !BuildLut())
        {
            Graphics.Blit(source, destination);
            return;
        }

        material.SetFloat("_ExposureEV", ExposureEV(exposure));
        material.SetTexture("_LogLut", tex);
        material.SetVector("_LogLut_Params", new Vector4(1f / tex!.Width, 1f / tex.Height, tex.Height - 1f, 0f));
        Graphics.Blit(source, destination, material);
    }

    protected override void OnEnable()
    {
        shader = FindShader(ShaderName, nameof(ColorGrading));
        BuildLut();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _mat = null;
        tex?.Release();
        tex = null;
    }

    /// <summary>Draws the table for the current settings; false when the generator cannot run.</summary>
    private bool BuildLut()
    {
        if (_mat is null)
        {
            if (FindShader(GeneratorShaderName, nameof(ColorGrading)) is not { IsSupported: true } generator)
            {
                return false;
            }

            _mat = new Material(generator, "ColorGradingLut");
            tex?.Release();
            tex = new RenderTexture(LutWidth, LutSize, 0, RenderTextureFormat.Argb32, "ColorGrading");
            drawnWith = null;
        }

        var settings = (temperature, tint, HUE, saturation, contrast);
        if (drawnWith == settings && !tex!.IsReleased)
        {
            return true;
        }

        tex!.FilterMode = FilterMode.Bilinear;
        tex.WrapMode = TextureWrapMode.Clamp;
        tex.Name = "ColorGrading";
        var balance = WhiteBalanceFactors(temperature, tint);
        _mat.SetVector("_LutParams", LutParams);
        _mat.SetFloat("_HueShift", HUE / 360f);
        _mat.SetFloat("_Saturation", saturation);
        _mat.SetFloat("_Contrast", contrast);
        _mat.SetVector("_Balance", new Vector4(balance, 0f));
        Graphics.Blit(null, tex, _mat, 0);
        drawnWith = settings;
        return true;
    }
}
