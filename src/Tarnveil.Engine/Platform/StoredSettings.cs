namespace Tarnveil.Engine;

/// <summary>
/// Process-wide stored settings (the shell's and the scripts' persistent key/value store).
/// Backed by a <see cref="SettingsStore"/> in <see cref="Folder"/>, created on first use, saved
/// <see cref="SaveDelaySeconds"/> after a change on a host it is attached to, and when the
/// application pauses or quits.
/// </summary>
public static class StoredSettings
{
    private static readonly object Gate = new();
    private static string? folder;
    private static SettingsStore? store;
    private static double? saveDue;
    private static Task pendingSave = Task.CompletedTask;

    /// <summary>How long after a change the attached hosts save it; changes in between go with it in one write.</summary>
    public static double SaveDelaySeconds { get; set; } = 1.0;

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
                CloseStore();
                folder = value;
            }
        }
    }

    /// <summary>Saves pending changes and reads the settings file again on next use, as a new start would.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            CloseStore();
        }
    }

    // Under Gate: a save already running finishes first, then the old store lets go of its lock.
    private static void CloseStore()
    {
        WaitForPendingSave();
        store?.Save();
        store?.Dispose();
        store = null;
        saveDue = null;
    }

    /// <summary>Saves changes soon after they are made, on <paramref name="host"/>'s frames and off its thread.</summary>
    public static void AttachTo(EngineHost host) => host.AddFrameHook(FramePhase.EndOfFrame, () => SaveWhenDue(host.Clock.RealtimeAsDouble));

    /// <summary>Blocks until a save started by the frames has finished (quit, tests).</summary>
    public static void WaitForPendingSave()
    {
        Task running;
        lock (Gate)
        {
            running = pendingSave;
        }

        #pragma warning disable RS0030 // quit and tests only, after the frames
        running.Wait();
        #pragma warning restore RS0030
    }

    private static void SaveWhenDue(double now)
    {
        lock (Gate)
        {
            if (store is not { HasUnsavedChanges: true, IsWriter: true } open)
            {
                saveDue = null;
                return;
            }

            saveDue ??= now + SaveDelaySeconds;
            if (now < saveDue || !pendingSave.IsCompleted)
            {
                return;
            }

            saveDue = null;
            pendingSave = SaveInBackground(open);
        }
    }

    // Apart from SaveWhenDue, which runs every frame: the store the task captures costs an object only when a save starts.
    private static Task SaveInBackground(SettingsStore open) =>
        // The write flushes to disk; the frame does not wait for it.
        Task.Run(() =>
        {
            try
            {
                open.Save();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "saving stored settings");
            }
        });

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
