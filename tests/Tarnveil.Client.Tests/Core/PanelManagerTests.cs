/*
 * Follows a panel from a bundle on disk to the scene and back out. The constructor prepares what
 * CreatePanel relies on: a parent object with the expected tag, a "bag" bundle holding the
 * BagPanel template, and an initialized ResourceManager. The test then creates, duplicates and
 * closes panels by their short name.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

public sealed class PanelManagerTests : IDisposable
{
    /// <summary>
    /// Layer, scale and position differ from the expected ones, so the assertions show that
    /// CreatePanel overwrites them.
    /// </summary>
    private const string PanelJson = """
        {"format": 1, "kind": "template", "root": {"name": "Template", "layer": "UI", "scale": [2, 2, 2], "position": [5, 5, 5],
          "children": [{"name": "Title"}]}}
        """;

    private readonly ShellTestHost shell = new();
    private readonly PanelManager panels;
    private readonly SceneObject gui;

    public PanelManagerTests()
    {
        _ = new SceneObject("GameManager");
        gui = new SceneObject("GuiCamera") { Tag = PanelManager.ParentTag };
        File.WriteAllBytes(Path.Combine(shell.DataDir, "bag" + AppConst.ExtName),
            new AssetBundleWriter("bag" + AppConst.ExtName).AddText("BagPanel", PanelJson, AssetKind.Template).ToArray());
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!.Initialize();
        panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel)!;
    }

    public void Dispose()
    {
        // Bundles are released before the shell deletes the folder that holds their files.
        AssetBundle.UnloadAll(false);
        shell.Dispose();
    }

    [Fact]
    public void A_panel_is_made_once_under_the_ui_camera_and_closed_by_name()
    {
        var made = new List<SceneObject>();
        using var log = new LogRecorder();

        panels.CreatePanel("Bag", made.Add);
        // A repeated name only logs a warning, and an unknown one makes nothing; neither calls
        // back, so the list holds one panel.
        panels.CreatePanel("Bag", made.Add);
        panels.CreatePanel("Missing", made.Add);

        var panel = Assert.Single(made);
        Assert.Same(gui.Transform, panel.Transform.Parent);
        Assert.Equal("BagPanel", panel.Name);
        Assert.Equal(Layers.NameToLayer("Default"), panel.Layer);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.NotNull(panel.Transform.Find("Title"));
        Assert.True(log.Contains(LogLevel.Warning, "CreatePanel::>> Bag"));

        panels.ClosePanel("Bag");
        // Closing a name that was never opened must do nothing.
        panels.ClosePanel("Never");
        shell.Host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Equal(0, gui.Transform.ChildCount);
    }
}
