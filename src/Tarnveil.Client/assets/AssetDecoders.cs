using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Decoders for the asset types the shell loads from bundles and built-in resources: sounds, images
/// and shaders. Assets are named after their file name without folder and extension, so a clip
/// stored as "Click.wav" is called "Click" (the sound manager matches loops by that name). Also makes
/// this folder's components known to templates and scenes, and lets their asset references load
/// bundles through the bundle loader.
/// </summary>
internal static class AssetDecoders
{
    private static bool registered;
    private static bool resolverInstalled;

    public static void EnsureRegistered()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        ComponentTypes.Register<SceneLoading>();
        ComponentTypes.Register<ResetTrailRenderer>();
        ComponentTypes.Register<Pool.PoolItem>();
        WorldComponents.Register();
        if (!AssetLoaders.CanDecode(typeof(AudioClip)))
        {
            AssetLoaders.Register(d => AudioClip.Load(d.Bytes.ToArray(), Stem(d.Name)), AssetKind.Sound);
        }

        if (!AssetLoaders.CanDecode(typeof(Texture2D)))
        {
            AssetLoaders.Register(d => Texture2D.FromImageBytes(d.Bytes.ToArray(), Stem(d.Name)), AssetKind.Image);
        }

        if (!AssetLoaders.CanDecode(typeof(Mesh)))
        {
            AssetLoaders.Register(ModelDecoder.Decode, AssetKind.Model);
        }

        if (!AssetLoaders.CanDecode(typeof(ModelAsset)))
        {
            AssetLoaders.Register(ModelDecoder.DecodeModel);
        }

        if (!AssetLoaders.CanDecode(typeof(Material)))
        {
            AssetLoaders.Register(MaterialDecoder.Decode, AssetKind.Material);
        }

        if (!AssetLoaders.CanDecode(typeof(Shader)))
        {
            AssetLoaders.Register(DecodeShader, AssetKind.Shader);
        }
    }

    /// <summary>Asset references naming a bundle load it (with its dependencies) through the loader.</summary>
    public static void ResolveThrough()
    {
        if (resolverInstalled)
        {
            return;
        }

        resolverInstalled = true;
        var previous = AssetReferences.Resolver;
        AssetReferences.Resolver = (reference, type) =>
        {
            if (previous?.Invoke(reference, type) is { } found)
            {
                return found;
            }

            return reference.Bundle is { Length: > 0 } bundle && ResourceManager.inst is { } current
                ? current.LoadAssetBundle(bundle.ToLowerInvariant())?.LoadAsset(reference.Name, type)
                : null;
        };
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
