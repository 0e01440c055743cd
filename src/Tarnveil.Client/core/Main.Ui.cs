using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>The entry component's UI set-up: fonts, content scale, loader class, packages and the loading view.</summary>
public partial class Main
{
    /// <summary>Families tried in order for texts that name no font.</summary>
    public const string DefaultFonts = "Droid Sans Fallback, LTHYSZK, Helvetica-Bold, UTM Cafeta";

    public const string StartupPackage = "buildin";

    /// <summary>Item of <see cref="StartupPackage"/> the loading view shows.</summary>
    public const string LoadingViewItem = "LoadingView";

    /// <summary>UI packages read from the built-in resources, in order.</summary>
    public static readonly string[] UiPackages = ["UI/buildin", "UI/Emoji", "UI/EmitNumbers", "UI/Chat"];

    /// <summary>
    /// Items of "buildin" built with the shell's widget classes (item name, class name). A class
    /// that is not part of this build is skipped, so widgets register as soon as they exist.
    /// </summary>
    public static readonly (string Item, string Class)[] WidgetClasses =
    [
        ("TouchPadPanel", "TouchPadExtension"),
        ("ModelPanel", "ModelPanelExtension"),
        ("ModelPanel3", "ModelPanelExtension3"),
        ("ModelPanel2", "ModelPanelExtension2"),
        ("Joystick", "JoystickExtension"),
    ];

    partial void SetUpUi()
    {
        UiConfig.DefaultFont = DefaultFonts;
        UiConfig.RegisterFont("UTM Cafeta", "UTMCafeta");
        UiConfig.MissingFontReporter = ReportMissingFontOnce;
        UiRoot.Current?.SetDesignResolution(designWidth, designHeight);
        UiObjectFactory.SetLoaderClass<MyGLoader>();

        UiPackage.AddPackage(UiPackages[0], ReadUiResource);
        foreach (var (item, className) in WidgetClasses)
        {
            if (WidgetClass(className) is { } type)
            {
                UiObjectFactory.RegisterItemClass(UiPackage.UrlPrefix + StartupPackage + "/" + item, () => (UiComponent)Activator.CreateInstance(type)!);
            }
        }

        foreach (var package in UiPackages.Skip(1))
        {
            UiPackage.AddPackage(package, ReadUiResource);
        }

        AddLoadingPanel();
    }

    /// <summary>A missing font is news on the first run of an installation, not on every run.</summary>
    public static void ReportMissingFontOnce(string family, string reason, string? standIn)
    {
        var key = AppConst.AppPrefix + "FontMissing_" + family;
        if (StoredSettings.GetString(key) == reason)
        {
            return;
        }

        StoredSettings.SetString(key, reason);
        UiConfig.WarnMissingFont(family, reason + " (said once for this installation)", standIn);
    }

    /// <summary>The loading view draws through a UI panel on its host, which must be there before the view.</summary>
    private static void AddLoadingPanel()
    {
        var host = SceneObject.Find(StartUpCommand.LoadingViewHost);
        if (host is null || host.GetComponent<UiPanel>() is not null)
        {
            return;
        }

        // Hidden until the view shows it, a few frames after it starts.
        var panel = host.AddComponent<UiPanel>();
        panel.Enabled = false;
        panel.packageName = StartupPackage;
        panel.componentName = LoadingViewItem;
    }

    internal static Type? WidgetClass(string className)
    {
        var type = typeof(Main).Assembly.GetType("Tarnveil." + className);
        return type is not null && typeof(UiComponent).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
            ? type
            : null;
    }

    /// <summary>Package files ("UI/buildin.json", its atlases and sounds) come from the built-in resources.</summary>
    internal static byte[]? ReadUiResource(string path) =>
        ResourceManager.LoadUIPackageAsset(path, Path.GetExtension(path), typeof(byte[])) as byte[];
}
