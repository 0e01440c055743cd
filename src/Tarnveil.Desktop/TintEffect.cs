/*
 * Multiplies the camera image by Tint, using the shader that RegisterShader stores under
 * ShaderName; while no supported shader is found under that name, the image is copied unchanged.
 */
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>Image effect of the sample: multiplies the camera image by a colour through a named shader.</summary>
public sealed class TintEffect : Component, IImageEffect
{
    public const string ShaderName = "Hidden/Sample/Tint";

    private Material? material;

    /// <summary>
    /// Keeps red and halves green and blue: (0.8, 0.6, 0.4) becomes (0.8, 0.3, 0.2).
    /// </summary>
    public static readonly Color DefaultTint = new(1f, 0.5f, 0.5f);

    public Color Tint = DefaultTint;

    public static void RegisterShader() => ShaderLibrary.Register(ShaderName, """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * _Tint; }
        """);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var shader = Shader.Find(ShaderName);
        if (shader is null || !shader.IsSupported)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // Built once and reused; the colour is set on each call, so a changed Tint shows in the
        // next image.
        material ??= new Material(shader);
        material.SetColor("_Tint", Tint);
        Graphics.Blit(source, destination, material);
    }
}
