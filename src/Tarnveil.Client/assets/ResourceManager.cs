using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Loads asset bundles from the data directory with the dependencies the bundle manifest lists,
/// keeps them by name for the life of the process, and loads templates, icons and sounds from them;
/// built-in resources stand in where no bundle is loaded.
/// </summary>
public class ResourceManager : Manager
{
    /// <summary>Name of the shader bundle (without extension) and of its variant collection asset.</summary>
    public const string ShaderBundle = "shaderpak";
    public const string ShaderVariantsAsset = "ShaderVariants";

    public static ResourceManager? inst;
    public static AssetBundle? shaderAb;
    public static object[] shaders = [];

    public string[] m_Variants = [];
    public BundleManifest? manifest;
    public AssetBundle? assetbundle;
    public Dictionary<string, AssetBundle?> bundles = new(StringComparer.Ordinal);

    private BundleManifest? variantsOf;
    private string[] withVariant = [];

    /// <summary>Loads the bundle manifest and the shaders once the resources are up to date.</summary>
    public virtual void Initialize()
    {
        AssetDecoders.EnsureRegistered();
        inst = this;
        AssetDecoders.ResolveThrough();
        Util.UnloadUnusedAssets = () => inst?.ForgetUnloaded();
        bundles = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        var manifestFile = Util.DataPath + AppConst.AssetDir;
        if (!File.Exists(manifestFile))
        {
            return;
        }

        assetbundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(manifestFile), manifestFile);
        manifest = assetbundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        if (manifest is null)
        {
            Log.Error($"ResourceManager: '{manifestFile}' holds no readable bundle manifest; bundles load without dependencies");
        }

        if (!File.Exists(Util.DataPath + ShaderBundle + AppConst.ExtName))
        {
            return;
        }

        shaderAb = LoadAssetBundle(ShaderBundle + AppConst.ExtName);
        if (shaderAb is null)
        {
            return;
        }

        shaders = shaderAb.LoadAllAssets();
        if (shaderAb.LoadAsset<string>(ShaderVariantsAsset) is { } variants)
        {
            WarmUp(variants);
        }
    }

    /// <summary>The bundle with its dependencies, cached under the requested name; null when no file has it.</summary>
    public AssetBundle? LoadAssetBundle(string abname) => LoadAssetBundle(abname, withDependencies: true);

    /// <summary>Loads every dependency of the bundle <paramref name="name"/> (a name relative to the data directory).</summary>
    public void LoadDependencies(string name)
    {
        if (manifest is null)
        {
            return;
        }

        foreach (var listed in manifest.GetAllDependencies(name))
        {
            var dependency = RemapVariantName(listed);
            if (LoadAssetBundle(dependency, withDependencies: false) is null)
            {
                Log.Warning($"ResourceManager: '{name}' depends on '{dependency}', which could not be loaded");
            }
        }
    }

    /// <summary>For a bundle with variants, the candidate whose variant comes earliest in <see cref="m_Variants"/>.</summary>
    public string RemapVariantName(string name)
    {
        if (manifest is null)
        {
            return name;
        }

        // The manifest does not change once loaded: list its variant bundles once.
        if (!ReferenceEquals(variantsOf, manifest))
        {
            variantsOf = manifest;
            withVariant = manifest.GetAllBundlesWithVariant();
        }

        if (Array.IndexOf(withVariant, name) < 0)
        {
            return name;
        }

        var stem = name.Split('.')[0];
        string? best = null;
        var bestRank = int.MaxValue;
        foreach (var candidate in withVariant)
        {
            var parts = candidate.Split('.', 2);
            if (parts[0] != stem || parts.Length < 2)
            {
                continue;
            }

            var rank = Array.IndexOf(m_Variants, parts[1]);
            if (rank >= 0 && rank < bestRank)
            {
                bestRank = rank;
                best = candidate;
            }
        }

        return best ?? name;
    }

    /// <summary>Drops cache entries of bundles that failed or were unloaded; the next request loads them again.</summary>
    public void ForgetUnloaded()
    {
        foreach (var name in bundles.Where(b => b.Value is not { IsLoaded: true }).Select(b => b.Key).ToArray())
        {
            bundles.Remove(name);
        }
    }

    /// <summary>One bundle file (a name relative to the data directory), without its dependencies.</summary>
    public AssetBundle? LoadAssetBundleImpl(string name) => AssetBundle.LoadFromFile(Util.DataPath + name);

    /// <summary>The asset <paramref name="assetname"/> of the bundle <paramref name="abname"/> (lower-cased), or null.</summary>
    public virtual T? LoadAsset<T>(string abname, string assetname)
        where T : class
    {
        if (string.IsNullOrEmpty(abname))
        {
            return null;
        }

        return LoadAssetBundle(abname.ToLowerInvariant())?.LoadAsset<T>(assetname);
    }

    /// <summary>Loads the named assets of one bundle and hands the ones found, in order, to <paramref name="func"/> once.</summary>
    public void LoadPrefabs(string abName, string[] assetNames, Action<object[]>? func)
    {
        var found = new List<object>();
        var bundle = string.IsNullOrEmpty(abName) ? null : LoadAssetBundle(abName.ToLowerInvariant());
        if (bundle is not null)
        {
            foreach (var assetName in assetNames ?? [])
            {
                if (bundle.LoadAsset(assetName) is { } asset)
                {
                    found.Add(asset);
                }
            }
        }

        if (func is not null)
        {
            try
            {
                func([.. found]);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"ResourceManager.LoadPrefabs callback for '{abName}'");
            }
        }
    }

    /// <summary>One asset of a bundle; with <paramref name="isUnload"/> the bundle is released afterwards (the asset stays).</summary>
    public object? LoadPrefab(string abName, string assetNames, bool isUnload)
    {
        var bundle = string.IsNullOrEmpty(abName) ? null : LoadAssetBundle(abName.ToLowerInvariant());
        if (bundle is null)
        {
            return null;
        }

        var asset = bundle.LoadAsset(assetNames);
        if (isUnload)
        {
            bundle.Unload(false);
        }

        return asset;
    }

    public static object? Load(string path)
    {
        AssetDecoders.EnsureRegistered();
        return BuiltinResources.Load(path, typeof(object));
    }

    public static T? Load<T>(string path)
        where T : class
    {
        AssetDecoders.EnsureRegistered();
        return BuiltinResources.Load<T>(path);
    }

    /// <summary>"Models/Hero01.bin" is the template "Hero01" of the bundle "actor/hero01"; null before start.</summary>
    public static SceneObject? LoadPrefabByPath(string assetPath)
    {
        if (inst is null || string.IsNullOrEmpty(assetPath))
        {
            return null;
        }

        var name = Path.GetFileNameWithoutExtension(assetPath);
        return inst.LoadAsset<SceneObject>("actor/" + name, name);
    }

    /// <summary>"Item/Weapon/Sword01" is the texture "sword01" of the bundle "icon/item_weapon"; else the built-in texture.</summary>
    public static Texture2D? LoadIconByPath(string assetPath) =>
        FromFolderBundle<Texture2D>("icon/", assetPath) ?? Load<Texture2D>(assetPath);

    /// <summary>"Sound/UI/Click" is the clip "click" of the bundle "sound/sound_ui"; else the built-in clip.</summary>
    public static AudioClip? LoadAudioClip(string assetPath) =>
        FromFolderBundle<AudioClip>("sound/", assetPath) ?? Load<AudioClip>(assetPath);

    /// <summary>True when the data directory has the scene's bundle under "1/sen/" or "2/sen/", or it is built in.</summary>
    public static bool SceneFileExist(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            return false;
        }

        var name = sceneName.ToLowerInvariant();
        if (!ScriptPath.IsSafeRelative(name))
        {
            return false;
        }

        return File.Exists(Util.DataPath + "1/sen/" + name + AppConst.ExtName)
            || File.Exists(Util.DataPath + "2/sen/" + name + AppConst.ExtName)
            || Array.IndexOf(AppConst.buildInScenes, name) >= 0;
    }

    /// <summary>UI package data always comes from built-in resources; the extension is not used.</summary>
    public static object? LoadUIPackageAsset(string name, string extension, Type type) => BuiltinResources.Load(name, type);

    public static object? AddUIPackage(string path) => null;

    protected override void OnCreate() => AssetDecoders.EnsureRegistered();

    protected override void OnDestroy()
    {
        manifest = null;
        if (ReferenceEquals(inst, this))
        {
            inst = null;
        }

        Log.Info("~ResourceManager was destroy!");
    }

    private static T? FromFolderBundle<T>(string prefix, string assetPath)
        where T : class
    {
        if (inst is null || inst.manifest is null || string.IsNullOrEmpty(assetPath))
        {
            return null;
        }

        var slash = assetPath.LastIndexOf('/');
        if (slash <= 0)
        {
            return null;
        }

        var folder = assetPath[..slash];
        var file = assetPath[(slash + 1)..].ToLowerInvariant();
        return inst.LoadAsset<T>(prefix + folder.ToLowerInvariant().Replace('/', '_'), file);
    }

    private static void WarmUp(string variants)
    {
        foreach (var line in variants.Split('\n'))
        {
            var name = line.Trim();
            if (name.Length == 0 || name.StartsWith('#'))
            {
                continue;
            }

            if (Shader.Find(name) is not { } shader)
            {
                Log.Warning($"ResourceManager: shader '{name}' of {ShaderVariantsAsset} is not in the shader bundle");
            }
            else if (!shader.IsSupported)
            {
                Log.Warning($"ResourceManager: shader '{name}' does not compile on this device");
            }
        }
    }

    private AssetBundle? LoadAssetBundle(string abname, bool withDependencies)
    {
        if (string.IsNullOrEmpty(abname))
        {
            return null;
        }

        var name = abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? abname : abname + AppConst.ExtName;
        if (!ScriptPath.IsSafeRelative(name))
        {
            Log.Warning($"ResourceManager: bundle name \"{abname}\" leaves the data directory; not loaded");
            return null;
        }

        if (bundles.TryGetValue(name, out var cached))
        {
            if (cached is { IsLoaded: true })
            {
                return cached;
            }

            bundles.Remove(name);
        }

        var dataPath = Util.DataPath;
        Log.Warning("LoadFile::>> " + dataPath + name);
        var found = File.Exists(dataPath + name) ? name
            : File.Exists(dataPath + "1/" + name) ? "1/" + name
            : File.Exists(dataPath + "2/" + name) ? "2/" + name
            : null;
        if (found is null)
        {
            return null;
        }

        if (withDependencies)
        {
            LoadDependencies(found);
        }

        var bundle = LoadAssetBundleImpl(found);
        bundles[name] = bundle;
        return bundle;
    }
}
