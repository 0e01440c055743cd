/*
 * Checks how UiPanel, a scene component, ties a package item to the UI root: the item is created
 * from packageName and componentName, shown while the panel is enabled, and disposed with the
 * scene object. Each test needs both a UiTestRoot and an EngineHost alive.
 */
using Tarnveil.Engine;

namespace Tarnveil.UI.Tests;

public class UiPanelTests
{
    [Fact]
    public void Panel_shows_its_item_while_enabled_and_follows_the_root_size()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        using var host = new EngineHost(new ManualTimeSource());
        var panel = new SceneObject("GlobalGenerator").AddComponent<UiPanel>();
        panel.packageName = "test";
        panel.componentName = "Paged";
        // The names are set after AddComponent, so switching off and on again makes the panel go
        // through enabling with them in place.
        panel.Enabled = false;
        panel.Enabled = true;
        var ui = panel.Ui!;

        Assert.Same(t.Root, ui.Parent);
        t.Root.SetScreenSize(1600, 900);
        Assert.Equal((1600f, 900f), (ui.Width, ui.Height));

        panel.Enabled = false;
        // Disabling only takes the item off the stage; it is disposed when the scene object is
        // destroyed.
        Assert.False(ui.OnStage);
        EngineObject.DestroyImmediate(panel.SceneObject);
        Assert.True(ui.IsDisposed);
    }

    [Fact]
    public void Missing_item_is_logged_and_the_panel_has_no_ui()
    {
        using var t = new UiTestRoot();
        using var host = new EngineHost(new ManualTimeSource());
        using var log = new LogRecorder();
        var panel = new SceneObject("p").AddComponent<UiPanel>();
        panel.packageName = "nowhere";
        panel.componentName = "Thing";

        Assert.Null(panel.Ui);
        // The log entry must contain the component name, so a wrong name can be found from the
        // message.
        Assert.True(log.Contains(LogLevel.Error, "Thing"));
    }
}
