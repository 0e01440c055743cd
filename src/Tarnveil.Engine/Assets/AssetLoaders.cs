namespace Tarnveil.Engine;

/// <summary>
/// Registry of decoders that turn raw asset bytes into typed assets (text, templates, images,
/// sounds, models, shaders, ...). Bundles and built-in resources both decode through it.
/// </summary>
public static class AssetLoaders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<AssetData, object?>> Decoders = [];
    private static readonly Dictionary<AssetKind, Type> DefaultTypes = [];
    private static readonly Dictionary<AssetKind, List<Type>> KindTypes = [];

    static AssetLoaders()
    {
        Register<string>(d => d.Text);
        Register<byte[]>(d => d.Bytes.ToArray());
        Register<TextAsset>(d => new TextAsset(d.Name, d.Bytes.ToArray()), AssetKind.Text, AssetKind.Bytes);
        Register<BundleManifest>(d => BundleManifest.Parse(d.Text, $"{d.Origin}:{d.Name}"), AssetKind.Manifest);
        Register<Template>(d => Template.Parse(d.Text, $"{d.Origin}:{d.Name}", d.Bundle), AssetKind.Template);
        Register<NavMesh>(d => NavMesh.Read(d.Bytes.Span, $"{d.Origin}:{d.Name}"));
        Register<AnimatorController>(d => AnimatorController.Parse(d.Text, $"{d.Origin}:{d.Name}", d.Bundle), AssetKind.Controller);

        // A template asset asked for as an object is the template's built root, shared through the bundle's cache.
        Register<SceneObject>(d => (d.Bundle is { } b ? b.LoadAsset<Template>(d.Name) : Template.Parse(d.Text, $"{d.Origin}:{d.Name}"))?.Root, AssetKind.Template);
    }

    /// <summary>
    /// Registers (or replaces) the decoder for <typeparamref name="T"/>. When <paramref name="defaultFor"/>
    /// kinds are given, untyped loads of those kinds produce a <typeparamref name="T"/> (the latest
    /// registration wins) and typed "load all" calls count those kinds as <typeparamref name="T"/>.
    /// A decoder returns null (having logged why) for data it cannot use.
    /// </summary>
    public static void Register<T>(Func<AssetData, T?> decode, params AssetKind[] defaultFor)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        lock (Gate)
        {
            Decoders[typeof(T)] = d => decode(d);
            foreach (var kind in defaultFor)
            {
                DefaultTypes[kind] = typeof(T);
                if (!KindTypes.TryGetValue(kind, out var types))
                {
                    KindTypes[kind] = types = [];
                }

                if (!types.Contains(typeof(T)))
                {
                    types.Add(typeof(T));
                }
            }
        }
    }

    /// <summary>The type an untyped load of <paramref name="kind"/> produces (a <see cref="TextAsset"/> when none is registered).</summary>
    public static Type DefaultType(AssetKind kind)
    {
        lock (Gate)
        {
            return DefaultTypes.GetValueOrDefault(kind, typeof(TextAsset));
        }
    }

    /// <summary>Whether assets of <paramref name="kind"/> are meant to be loaded as <paramref name="type"/>.</summary>
    public static bool Produces(AssetKind kind, Type type)
    {
        lock (Gate)
        {
            return type.IsAssignableFrom(DefaultTypes.GetValueOrDefault(kind, typeof(TextAsset)))
                || (KindTypes.TryGetValue(kind, out var types) && types.Exists(type.IsAssignableFrom));
        }
    }

    public static bool CanDecode(Type type) => type == typeof(object) || FindDecoder(type) is not null;

    /// <summary>Decodes <paramref name="data"/> as <paramref name="type"/> (object = the kind's default type). Failures are logged and give null.</summary>
    public static object? Decode(in AssetData data, Type type)
    {
        if (type == typeof(object))
        {
            type = DefaultType(data.Kind);
        }

        var decoder = FindDecoder(type);
        if (decoder is null)
        {
            Log.Error($"Asset '{data.Name}' in '{data.Origin}': no decoder is registered for {type.Name}");
            return null;
        }

        try
        {
            var result = decoder(data);
            return result is not null && type.IsInstanceOfType(result) ? result : null;
        }
        catch (Exception ex)
        {
            Log.Error($"Asset '{data.Name}' in '{data.Origin}' could not be decoded as {type.Name}: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private static Func<AssetData, object?>? FindDecoder(Type type)
    {
        lock (Gate)
        {
            if (Decoders.TryGetValue(type, out var exact))
            {
                return exact;
            }

            // a base type or interface: the first registered decoder whose type fits
            foreach (var (registered, decoder) in Decoders)
            {
                if (type.IsAssignableFrom(registered) && registered != typeof(string) && registered != typeof(byte[]))
                {
                    return decoder;
                }
            }

            return null;
        }
    }
}
