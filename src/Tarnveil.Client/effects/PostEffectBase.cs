using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Base of the full-screen image effects: a shader and the material made from it on demand. With no
/// shader, or one the device cannot run, the effect passes the image through unchanged.
/// </summary>
public abstract class PostEffectBase : Component, IImageEffect
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public Shader? shader;

    /// <summary>Made from <see cref="shader"/> when first needed; never saved with the scene.</summary>
    [NonSerialized]
    protected Material? _material;

    /// <summary>The effect's material, or null while the shader is missing or unsupported (tried again next time).</summary>
    public Material? _Material
    {
        get
        {
            if (_material is null && shader is not null && shader.IsSupported)
            {
                _material = new Material(shader, GetType().Name);
            }

            return _material;
        }
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>The shader by name; a missing one is logged once per name.</summary>
    public static Shader? FindShader(string name, string user)
    {
        var found = Shader.Find(name);
        if (found is null && Reported.Add(name))
        {
            Log.Warning($"{user}: shader '{name}' is not loaded (is it in shaderpak?); the image passes through unchanged");
        }

        return found;
    }

    protected override void OnDisable() => _material = null;
}
