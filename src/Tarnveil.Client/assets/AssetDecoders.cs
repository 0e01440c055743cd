using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Decoders for the asset types the shell loads from bundles and built-in resources: sounds, images
/// and shaders. Assets are named after their file name without folder and extension, so a clip
/// stored as "Click.wav" is called "Click" (the sound manager matches loops by that name).
/// </summary>
internal static class AssetDecoders
{
    private static bool registered;

    public static void EnsureRegistered()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        if (!AssetLoaders.CanDecode(typeof(AudioClip)))
        {
            AssetLoaders.Register(d => AudioClip.Load(d.Bytes.ToArray(), Stem(d.Name)), AssetKind.Sound);
        }

        if (!AssetLoaders.CanDecode(typeof(Texture2D)))
        {
            AssetLoaders.Register(d => Texture2D.FromImageBytes(d.Bytes.ToArray(), Stem(d.Name)), AssetKind.Image);
        }

        if (!AssetLoaders.CanDecode(typeof(Shader)))
        {
            AssetLoaders.Register(DecodeShader, AssetKind.Shader);
        }
    }

    /// <summary>"Hidden/PostEffect/ColorGrading.glsl" is the shader "Hidden/PostEffect/ColorGrading"; it joins the library.</summary>
    private static Shader? DecodeShader(AssetData d)
    {
        var name = d.Name.Replace('\\', '/');
        if (name.EndsWith(ShaderLibrary.Extension, StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^ShaderLibrary.Extension.Length];
        }

        var shader = Shader.Parse(name, d.Text);
        ShaderLibrary.Register(shader);
        return shader;
    }

    private static string Stem(string name) => Path.GetFileNameWithoutExtension(name.Replace('\\', '/').Split('/')[^1]);
}
