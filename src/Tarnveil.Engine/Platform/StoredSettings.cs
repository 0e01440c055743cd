namespace Tarnveil.Engine;

/// <summary>
/// Process-wide stored settings (the shell's and the scripts' persistent key/value store).
/// Backed by a <see cref="SettingsStore"/> in <see cref="Folder"/>, created on first use and
/// saved when the application quits.
/// </summary>
public static class StoredSettings
{
    private static readonly object Gate = new();
    private static string? folder;
    private static SettingsStore? store;

    /// <summary>The user's config folder for this product, e.g. ~/.config/Tarnveil.</summary>
    public static string DefaultFolder
    {
        get
        {
            var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(config))
            {
                config = Path.Combine(Path.GetTempPath(), "config");
            }

            return Path.Combine(config, Application.ProductName);
        }
    }

    /// <summary>Where the settings file lives. Changing it saves pending changes of the old store first.</summary>
    public static string Folder
    {
        get
        {
            lock (Gate)
            {
                return folder ?? DefaultFolder;
            }
        }

        set
        {
            lock (Gate)
            {
                store?.Save();
                store = null;
                folder = value;
            }
        }
    }

    /// <summary>Saves pending changes and reads the settings file again on next use, as a new start would.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            store?.Save();
            store = null;
        }
    }

    /// <summary>The store behind the facade.</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (Gate)
            {
                return store ??= new SettingsStore(folder ?? DefaultFolder);
            }
        }
    }

    public static int GetInt(string? key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string? key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string? key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string? key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string? key, float value) => Store.SetFloat(key, value);

    public static void SetString(string? key, string? value) => Store.SetString(key, value);

    public static bool HasKey(string? key) => Store.HasKey(key);

    public static void DeleteKey(string? key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool Save() => Store.Save();

    /// <summary>Saves only if a store was ever opened (used at quit so an untouched store is not created).</summary>
    internal static void SaveIfOpen()
    {
        SettingsStore? open;
        lock (Gate)
        {
            open = store;
        }

        open?.Save();
    }
}
