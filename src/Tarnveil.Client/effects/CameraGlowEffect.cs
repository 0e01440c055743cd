/*
 * Draws the camera's image through a material built on demand from the scene's shader, or copies
 * it unchanged when there is no shader. The start check switches the component off if the device
 * or the shader cannot do the work, and otherwise hands the stored colour to the material.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>A colour glow over the camera's image through a scene-chosen shader that reads "_GlowColor".</summary>
public sealed class CameraGlowEffect : Component, IImageEffect
{
    public const string GlowColorProperty = "_GlowColor";

    public Shader? curShader;
    public Color color = Color.White;

    [NonSerialized]
    public Material? curMaterial;

    /// <summary>The glow material, made from <see cref="curShader"/> when missing.</summary>
    public Material? material
    {
        get
        {
            if (curMaterial is null && curShader is not null)
            {
                curMaterial = new Material(curShader, nameof(CameraGlowEffect));
            }

            return curMaterial;
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            // Without a shader there is no material, so only the field changes and OnStart passes
            // it on later.
            material?.SetColor(GlowColorProperty, value);
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (curShader is not null && material is { } m)
        {
            Graphics.Blit(source, destination, m);
        }
        else
        {
            Graphics.Blit(source, destination);
        }
    }

    protected override void OnStart()
    {
        if (!Graphics.Device.SupportsImageEffects)
        {
            Log.Warning($"CameraGlowEffect on '{Name}': this device runs no image effects; switched off");
            Enabled = false;
            return;
        }

        // Has to come before the colour is set below: a non-null shader is what guarantees that
        // the material getter returns one.
        if (curShader is null || !curShader.IsSupported)
        {
            Log.Warning($"CameraGlowEffect on '{Name}': glow shader {(curShader is null ? "not set" : $"'{curShader.Name}' not supported")}; switched off");
            Enabled = false;
            return;
        }

        material!.SetColor(GlowColorProperty, color);
    }

    /// <summary>
    /// Drops the reference only; curShader stays, so the getter can build again.
    /// </summary>
    protected override void OnDisable() => curMaterial = null;
}
