using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// A scene component that shows one package component on the UI root while it is enabled.
/// The UI is built on first use from <see cref="packageName"/> and <see cref="componentName"/>.
/// </summary>
public class UiPanel : Component
{
    public string packageName = string.Empty;
    public string componentName = string.Empty;

    /// <summary>Size the UI to the whole root.</summary>
    public bool fitScreen = true;

    public int sortingOrder;

    private UiComponent? ui;
    private bool built;
    private UiRoot? sizedBy;

    /// <summary>The panel's UI, or null when the package item does not exist (logged once).</summary>
    public UiComponent? Ui
    {
        get
        {
            if (!built)
            {
                Build();
            }

            return ui;
        }
    }

    /// <summary>Builds the UI from another package item (the old one is disposed).</summary>
    public void SetContent(string package, string component)
    {
        packageName = package;
        componentName = component;
        ui?.Dispose();
        ui = null;
        built = false;
        if (Enabled)
        {
            Show();
        }
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        StopFollowingRoot();
        ui?.RemoveFromParent();
    }

    protected override void OnDestroy()
    {
        StopFollowingRoot();
        ui?.Dispose();
        ui = null;
    }

    private void Show()
    {
        var root = UiRoot.Current;
        if (Ui is null || root is null)
        {
            return;
        }

        if (fitScreen)
        {
            ui!.SetSize(root.Width, root.Height);
            if (sizedBy != root)
            {
                StopFollowingRoot();
                sizedBy = root;
                root.OnSizeChanged.Add(FitToRoot);
            }
        }

        ui!.SortingOrder = sortingOrder;
        if (ui.Parent != root)
        {
            root.AddChild(ui);
        }
    }

    private void FitToRoot()
    {
        if (ui is not null && sizedBy is not null)
        {
            ui.SetSize(sizedBy.Width, sizedBy.Height);
        }
    }

    private void StopFollowingRoot()
    {
        sizedBy?.OnSizeChanged.Remove(FitToRoot);
        sizedBy = null;
    }

    private void Build()
    {
        // Fields may be filled after the component was added (templates, code); build once they are.
        if (packageName.Length == 0 || componentName.Length == 0)
        {
            return;
        }

        built = true;

        var pkg = UiPackage.GetByName(packageName) ?? UiPackage.GetById(packageName);
        if (pkg?.GetItem(componentName) is not { Type: PackageItemType.Component })
        {
            Log.Error($"UI panel on \"{SceneObject.Name}\": item \"{componentName}\" of package \"{packageName}\" not found");
            return;
        }

        ui = UiPackage.CreateObject(packageName, componentName) as UiComponent;
    }
}
