/*
 * Tests the name bars above actors and the components that turn objects relative to the main
 * camera. The constructor sets up a UI host and a tagged camera at (0, 5, -20); Actor adds a bar
 * controller to a new object, and a host step lets it create and place its bar. The bars' shared
 * layer and the main camera are static state, so the camera is reset before and after each test.
 */
using System.Numerics;
using Tarnveil.Client.Tests.Ui;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.World;

public sealed class HeadBarTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ShellUiHost ui = new(loadBuildin: false);
    private readonly Camera cam;

    public HeadBarTests()
    {
        MainCamera.Reset();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 5, -20);
        cam = eye.AddComponent<Camera>();
    }

    public void Dispose()
    {
        MainCamera.Reset();
        ui.Dispose();
    }

    private static HeadBarCtrl Actor(Vector3 at, float scale = 1)
    {
        var o = new SceneObject("actor");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(scale);
        return o.AddComponent<HeadBarCtrl>();
    }

    [Fact]
    public void Bars_share_one_batched_layer_under_all_other_ui_and_stay_hidden_until_their_layer_is_set()
    {
        // The hud is added first, so index 0 for the bar layer shows that it is put beneath
        // existing children.
        ui.Root.AddChild(new UiComponent { Name = "hud" });
        var a = Actor(Vector3.Zero);
        var b = Actor(new Vector3(2, 0, 0));
        ui.Host.Step(1, Dt);

        var layer = HeadBarCtrl.viewLayer!;
        Assert.Same(layer, a.ui!.Parent);
        Assert.Same(layer, b.ui!.Parent);
        Assert.Equal((0, -1, true), (ui.Root.GetChildIndex(layer), layer.SortingOrder, layer.ChildBatching));
        Assert.False(a.ui.Visible);

        // Layer 31 is the top bit of an int mask, so the expected value is negative; b has no
        // layer yet and stays hidden.
        a.layer = 31;
        ui.Host.Step(1, Dt);
        Assert.Equal((1 << 31, true, false), (a._layerMask, a.ui.Visible, b.ui!.Visible));
    }

    [Fact]
    public void The_bar_follows_the_cameras_culling_mask_and_its_actor_scaled_position()
    {
        var bar = Actor(new Vector3(1, 0, 0), scale: 2);
        bar.layer = 9;
        bar.nameHeight = 2.5f;
        ui.Host.Step(1, Dt);

        // nameHeight 2.5 times scale 2 puts the anchor at y = 5. Screen points count y from the
        // bottom and the UI from the top, hence the flip.
        var screen = cam.WorldToScreenPoint(new Vector3(1, 5, 0));
        Assert.True(Vector2.Distance(new Vector2(screen.X, Screen.Height - screen.Y), bar.ui!.XY) < 1e-3f, $"bar at {bar.ui.XY}");
        Assert.True(bar.ui.Visible);

        cam.CullingMask &= ~(1 << 9);
        ui.Host.Step(1, Dt);
        Assert.False(bar.ui.Visible);
        cam.CullingMask |= 1 << 9;
        ui.Host.Step(1, Dt);
        Assert.True(bar.ui.Visible);
    }

    [Fact]
    public void Disabling_hides_the_bar_and_destroying_the_actor_removes_it_from_the_layer()
    {
        var bar = Actor(Vector3.Zero);
        bar.layer = 0;
        ui.Host.Step(1, Dt);
        var barUi = bar.ui!;

        // No frame runs between the change and the check, so visibility must follow Enabled at
        // once.
        bar.Enabled = false;
        Assert.False(barUi.Visible);
        bar.Enabled = true;
        Assert.True(barUi.Visible);

        EngineObject.DestroyImmediate(bar.SceneObject);
        Assert.True(barUi.IsDisposed);
        Assert.Equal(0, HeadBarCtrl.viewLayer!.NumChildren);
    }

    [Fact]
    public void Billboards_turn_with_the_camera_and_lookers_turn_to_it_fully_or_about_their_up_axis()
    {
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        var board = new SceneObject("board").AddComponent<HeadBarBillBoard>();
        var full = new SceneObject("full").AddComponent<LookAtMainCamera>();
        var upright = new SceneObject("upright").AddComponent<LookAtMainCamera>();
        upright.LookMode = true;
        ui.Host.Step(1, Dt);

        AssertNear(cam.Transform.Forward, board.Transform.Forward);
        // The full looker tilts up toward the camera; the upright one drops the height difference
        // and keeps only -z.
        AssertNear(Vector3.Normalize(new Vector3(0, 5, -20)), full.Transform.Forward);
        AssertNear(new Vector3(0, 0, -1), upright.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
