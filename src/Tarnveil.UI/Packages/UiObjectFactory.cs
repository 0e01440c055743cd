namespace Tarnveil.UI;

/// <summary>
/// Chooses the classes objects are built with: per package item URL ("ui://buildin/Joystick") and one
/// class for every loader.
/// </summary>
public static class UiObjectFactory
{
    private static readonly Dictionary<string, Func<UiComponent>> ItemClasses = new(StringComparer.Ordinal);
    private static Func<UiLoader> loaderClass = () => new UiLoader();

    /// <summary>Every instance of the item is created with <paramref name="creator"/> and then built from the item.</summary>
    public static void RegisterItemClass(string url, Func<UiComponent> creator) =>
        ItemClasses[UiPackage.NormalizeUrl(url)] = creator;

    public static void RegisterItemClass<T>(string url)
        where T : UiComponent, new() => RegisterItemClass(url, () => new T());

    public static void UnregisterItemClass(string url) => ItemClasses.Remove(UiPackage.NormalizeUrl(url));

    /// <summary>Every loader (in packages and from <see cref="NewLoader"/>) is created with <paramref name="creator"/>.</summary>
    public static void SetLoaderClass(Func<UiLoader> creator) => loaderClass = creator;

    public static void SetLoaderClass<T>()
        where T : UiLoader, new() => loaderClass = () => new T();

    public static UiLoader NewLoader() => loaderClass();

    public static void Reset()
    {
        ItemClasses.Clear();
        loaderClass = () => new UiLoader();
    }

    internal static UiComponent NewComponent(PackageItem item)
    {
        if (ItemClasses.TryGetValue(item.Url, out var creator)
            || ItemClasses.TryGetValue(UiPackage.UrlPrefix + item.Owner.Id + "/" + item.Id, out creator))
        {
            return creator();
        }

        return item.Extension switch
        {
            "button" => new UiButton(),
            "progressBar" => new UiProgressBar(),
            "label" => new UiLabel(),
            "window" => new UiWindow(),
            _ => new UiComponent(),
        };
    }
}
