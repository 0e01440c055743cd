/*
 * Blurs straight from source to destination in one draw with no temporaries, using the material
 * the base class makes on demand and passing this component's public fields to it on every call.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Single-pass radial blur that keeps a round area of <see cref="blurCenterSize"/> around the centre sharp.</summary>
public sealed class RadialBlurEffect1 : PostEffectBase
{
    public float blurFactor = 0.05f;
    public Vector2 blurCenter = new(0.5f, 0.5f);
    public float blurCenterSize;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null)
        {
            // Without a material the image is still copied, so the destination receives the frame
            // unblurred instead of being left unwritten.
            Graphics.Blit(source, destination);
            return;
        }

        material.SetFloat("_BlurFactor", blurFactor);
        material.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0f, 0f));
        material.SetFloat("_BlurCenterSize", blurCenterSize);
        Graphics.Blit(source, destination, material);
    }
}
