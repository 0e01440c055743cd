using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Two-pass radial blur: the image is blurred outward from a centre at a quarter of its width and height
/// (pass 0), then blended over the full-size image (pass 1). Temporaries come from the pool.
/// </summary>
public sealed class RadialBlurEffect : PostEffectBase
{
    public float blurFactor = 0.1f;
    public float lerpFactor = 0.5f;
    public int downSampleFactor = 2;
    public Vector2 blurCenter = new(0.5f, 0.5f);

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var shift = Math.Clamp(downSampleFactor, 0, 8);
        var small = RenderTexture.GetTemporary(source.Width >> shift, source.Height >> shift, 0, source.Format);
        var blurred = RenderTexture.GetTemporary(source.Width >> shift, source.Height >> shift, 0, source.Format);
        Graphics.Blit(source, small);
        material.SetFloat("_BlurFactor", blurFactor);
        material.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0f, 0f));
        Graphics.Blit(small, blurred, material, 0);
        material.SetTexture("_BlurTex", blurred);
        material.SetFloat("_LerpFactor", lerpFactor);
        Graphics.Blit(source, destination, material, 1);
        RenderTexture.ReleaseTemporary(small);
        RenderTexture.ReleaseTemporary(blurred);
    }
}
