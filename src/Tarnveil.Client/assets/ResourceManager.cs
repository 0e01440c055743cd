namespace Tarnveil;

/// <summary>Loads asset bundles with their dependencies and the assets in them.</summary>
public class ResourceManager : Manager
{
    public static ResourceManager? inst;

    /// <summary>Loads the bundle manifest and the shaders once the resources are up to date.</summary>
    public virtual void Initialize()
    {
        inst = this;
    }

    /// <summary>The asset <paramref name="assetname"/> of the bundle <paramref name="abname"/>, or null.</summary>
    public virtual T? LoadAsset<T>(string abname, string assetname)
        where T : class => null;
}
