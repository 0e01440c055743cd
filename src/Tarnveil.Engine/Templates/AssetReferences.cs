using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// Resolves the asset references of templates and scenes, and remembers where loaded assets came
/// from so a writer can refer to them again.
/// </summary>
public static class AssetReferences
{
    private static readonly ConditionalWeakTable<object, StrongBox<AssetReference>> Sources = [];

    /// <summary>
    /// Optional resolver tried first (the shell's bundle loader plugs in here): gets the reference
    /// and the wanted type, returns the asset or null to fall back to the built-in rules.
    /// </summary>
    public static Func<AssetReference, Type, object?>? Resolver { get; set; }

    /// <summary>
    /// Finds an asset: the resolver, then a loaded bundle of the named bundle (or, without a bundle
    /// name, the bundle the template came from), then the built-in resources.
    /// </summary>
    public static object? Resolve(AssetReference reference, Type type, AssetBundle? home = null)
    {
        if (Resolver?.Invoke(reference, type) is { } resolved && type.IsInstanceOfType(resolved))
        {
            return resolved;
        }

        // Shaders join the shader library when their bundle loads; templates name them like any asset.
        if (type == typeof(Shader) && Shader.Find(reference.Name) is { } shader)
        {
            return shader;
        }

        if (reference.Bundle is { Length: > 0 } bundleName)
        {
            var bundle = AssetBundle.LoadedBundles.FirstOrDefault(b => string.Equals(b.Name, bundleName, StringComparison.OrdinalIgnoreCase));
            return bundle?.LoadAsset(reference.Name, type);
        }

        if (home is { IsLoaded: true } && home.Contains(reference.Name))
        {
            return home.LoadAsset(reference.Name, type);
        }

        return BuiltinResources.Exists(reference.Name) ? BuiltinResources.Load(reference.Name, type) : null;
    }

    /// <summary>Where a loaded asset came from, if it was loaded through a bundle or the built-in resources.</summary>
    public static AssetReference? Describe(object? asset) =>
        asset is not null && Sources.TryGetValue(asset, out var box) ? box.Value : null;

    /// <summary>Records the source of an asset (done by the loaders; tools may add their own).</summary>
    public static void Remember(object asset, AssetReference source) =>
        Sources.AddOrUpdate(asset, new StrongBox<AssetReference>(source));
}
