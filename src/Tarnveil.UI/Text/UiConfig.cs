namespace Tarnveil.UI;

/// <summary>Toolkit-wide settings.</summary>
public static class UiConfig
{
    private static readonly Dictionary<string, string> RegisteredFonts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Font family (or comma-separated fallback list) used when a text format names none.</summary>
    public static string DefaultFont { get; set; } = "sans-serif";

    /// <summary>Sound item URL played on button clicks when the button names none (empty: silent).</summary>
    public static string ButtonSound { get; set; } = string.Empty;

    public static float ButtonSoundVolume { get; set; } = 1;

    /// <summary>Plays UI sounds (package sound items); null keeps the UI silent.</summary>
    public static Action<PackageItem, float>? SoundPlayer { get; set; }

    /// <summary>Registers a font resource under a family name so text formats can name the family.</summary>
    public static void RegisterFont(string family, string resourceName) => RegisteredFonts[family] = resourceName;

    public static bool TryGetFontResource(string family, out string resourceName) =>
        RegisteredFonts.TryGetValue(family, out resourceName!);

    public static IReadOnlyDictionary<string, string> Fonts => RegisteredFonts;

    /// <summary>
    /// Told once per run when a family cannot be had (family, the reason, the face that stands in or
    /// null, else the face quoted with its file). The game may replace it to say so less often; by default it is a warning.
    /// </summary>
    public static Action<string, string, string?> MissingFontReporter { get; set; } = WarnMissingFont;

    public static void WarnMissingFont(string family, string reason, string? standIn) =>
        Tarnveil.Engine.Log.Warning(standIn is null
            ? $"Font '{family}' {reason}; no installed font stands in"
            : $"Font '{family}' {reason}; {standIn} stands in");
}
