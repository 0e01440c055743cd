using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A scene straight from the packaged bundles, without the shell's boot, update check or login (for
/// looking at a level in a window): every bundle of the folder is opened, asset references load from
/// them, the shaders are registered and the scene is loaded.
/// </summary>
public static class PackedScene
{
    public static Scene? Load(string packagedFolder, string scene)
    {
        AssetDecoders.EnsureRegistered();
        if (!Directory.Exists(packagedFolder))
        {
            Log.Error($"No packaged resources at '{packagedFolder}' to load the scene '{scene}' from");
            return null;
        }

        var bundles = new Dictionary<string, AssetBundle>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(packagedFolder, "*.tvb", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(packagedFolder, file), null).Replace('\\', '/');
            if (AssetBundle.LoadFromFile(file) is { } bundle)
            {
                // Named with and without their first folder, as references name them.
                bundles[name] = bundle;
                bundles[name[(name.IndexOf('/') + 1)..]] = bundle;
            }
        }

        if (bundles.TryGetValue("shaderpak", out var shaders))
        {
            shaders.LoadAllAssets();
        }

        AssetReferences.Resolver = (reference, type) =>
            reference.Bundle is { } b && bundles.TryGetValue(b, out var found) ? found.LoadAsset(reference.Name, type) : null;
        var loaded = SceneLoader.Load(scene);
        if (loaded is null)
        {
            Log.Error($"The scene '{scene}' is not among the packaged resources at '{packagedFolder}'");
        }

        return loaded;
    }
}
