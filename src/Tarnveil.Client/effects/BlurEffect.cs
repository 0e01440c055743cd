/*
 * Halves the image, then runs one shader pass twice, turning only the "_BlurStep" vector between
 * the runs; the second run writes straight to the destination.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Full-screen blur of <see cref="blurSize"/> texels at half resolution (a horizontal then a vertical
/// pass). Size 0 or less copies the image.
/// </summary>
public sealed class BlurEffect : PostEffectBase
{
    public const string ShaderName = "Hidden/PostEffect/Blur";

    public float blurSize;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        // Written as a negated comparison so that a NaN size also takes the plain copy.
        if (material is null || !(blurSize > 0f))
        {
            Graphics.Blit(source, destination);
            return;
        }

        // A source one texel wide would halve to 0, so each side is held at 1 or more.
        var w = Math.Max(1, source.Width / 2);
        var h = Math.Max(1, source.Height / 2);
        var half = RenderTexture.GetTemporary(w, h, 0, source.Format);
        var across = RenderTexture.GetTemporary(w, h, 0, source.Format);
        Graphics.Blit(source, half);
        // Texels become a fraction of the image: size 2 at w = 960 steps about 0.0021.
        material.SetVector("_BlurStep", new Vector4(blurSize / w, 0f, 0f, 0f));
        Graphics.Blit(half, across, material, 0);
        material.SetVector("_BlurStep", new Vector4(0f, blurSize / h, 0f, 0f));
        Graphics.Blit(across, destination, material, 0);
        RenderTexture.ReleaseTemporary(half);
        RenderTexture.ReleaseTemporary(across);
    }

    protected override void OnEnable() => shader ??= FindShader(ShaderName, nameof(BlurEffect));
}
