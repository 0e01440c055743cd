/*
 * Tests the three panels that show 3D models inside the UI: ModelPanelExtension and
 * ModelPanelExtension3, which hold the model in a wrapper under the UI, and ModelPanelExtension2,
 * which films it with a camera into a texture. The constructor registers the widget classes, so
 * UiPackage.CreateObject returns the extension types; Panel then puts one on the root, Model
 * builds a small object tree, and Touch posts input one frame at a time. The tests follow a model
 * from SetModel through replacement to the panel's disposal, including who destroys it or returns
 * it to a pool.
 */
using System.Numerics;
using System.Text;
using Pool;
using Tarnveil.Engine;
using Tarnveil.UI;
using TouchPhase = Tarnveil.UI.TouchPhase;

namespace Tarnveil.Client.Tests.Ui;

public sealed class ModelPanelTests : IDisposable
{
    /// <summary>
    /// Three widths to test the texture size, each with the child "holder" in which the filmed
    /// picture is shown.
    /// </summary>
    private const string PackageJson = """
    {
      "name": "Panels",
      "items": [
        { "type": "component", "name": "P400", "width": 400, "height": 300,
          "children": [ { "type": "loader", "name": "holder", "width": 400, "height": 300 } ] },
        { "type": "component", "name": "P1200", "width": 1200, "height": 600,
          "children": [ { "type": "loader", "name": "holder", "width": 1200, "height": 600 } ] },
        { "type": "component", "name": "P1400", "width": 1400, "height": 700,
          "children": [ { "type": "loader", "name": "holder", "width": 1400, "height": 700 } ] }
      ]
    }
    """;

    private readonly ShellUiHost ui = new();

    /// <summary>
    /// Classes are registered before any panel is created, since CreateObject picks the class at
    /// that moment. Names for which Main.WidgetClass gives no type are skipped.
    /// </summary>
    public ModelPanelTests()
    {
        foreach (var (item, className) in Main.WidgetClasses)
        {
            if (Main.WidgetClass(className) is { } type)
            {
                UiObjectFactory.RegisterItemClass("ui://buildin/" + item, () => (UiComponent)Activator.CreateInstance(type)!);
            }
        }

        Assert.NotNull(UiPackage.AddPackage("UI/Panels", Encoding.UTF8.GetBytes(PackageJson)));
        foreach (var item in new[] { "P400", "P1200", "P1400" })
        {
            UiObjectFactory.RegisterItemClass("ui://Panels/" + item, () => new ModelPanelExtension2());
        }
    }

    public void Dispose() => ui.Dispose();

    private T Panel<T>(string package, string item)
        where T : UiComponent
    {
        // IsType accepts the exact class alone, so a panel made with a base or sibling class fails
        // here. Adding it to the root is what puts it on the stage.
        var panel = Assert.IsType<T>(UiPackage.CreateObject(package, item));
        ui.Root.AddChild(panel);
        return panel;
    }

    private void Touch(TouchPhase phase, int id, float x, float y)
    {
        ui.Root.Input.Post(new TouchEvent(phase, id, new Vector2(x, y)));
        // One frame per event, so that each is handled before the next is posted.
        ui.Host.Step();
    }

    private static SceneObject Model(string name = "hero")
    {
        var model = new SceneObject(name);
        var body = new SceneObject("body");
        // The renderer sits on a child, not on the model's root, so layers and materials are right
        // only if the panel walks down the tree.
        body.Transform.SetParent(model.Transform, false);
        body.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Standard"))];
        return model;
    }

    /// <summary>
    /// The side is one and a half times the panel's width, capped at 2048: 400 gives 600, 1200
    /// gives 1800, and 1400 would give 2100 but is cut to 2048.
    /// </summary>
    [Theory]
    [InlineData("P400", 600)]
    [InlineData("P1200", 1800)]
    [InlineData("P1400", 2048)]
    public void The_filmed_panel_makes_its_texture_once_from_its_width_and_reuses_it_after_hiding(string item, int side)
    {
        var panel = Panel<ModelPanelExtension2>("Panels", item);

        var rt = panel.rt!;
        Assert.Equal((side, side, 16), (rt.Width, rt.Height, rt.DepthBits));
        Assert.Same(rt, panel.camera!.TargetTexture);
        Assert.Same(rt, panel.holder!.Texture!.Source);
        // The square texture is scaled back to the panel's width: 400 / 600 is about 0.6667, and
        // 1400 / 2048 about 0.6836.
        Assert.Equal(panel.Width / side, panel.holder.ScaleX, 4);
        Assert.True(panel.rootGo!.ActiveSelf);

        ui.Root.RemoveChild(panel);
        Assert.False(panel.rootGo.ActiveSelf);
        // Halving the width while hidden would ask for a smaller texture if it were made again;
        // the same one must come back at its old size.
        panel.SetSize(panel.Width / 2, panel.Height);
        ui.Root.AddChild(panel);
        Assert.True(panel.rootGo.ActiveSelf);
        Assert.Same(rt, panel.rt);
        Assert.Equal(side, panel.rt!.Width);
    }

    [Fact]
    public void The_filmed_rig_stands_apart_on_layer_thirty_and_its_lights_light_only_that_layer()
    {
        var panel = Panel<ModelPanelExtension2>("buildin", "ModelPanel2");
        var rig = panel.rootGo!;
        // Vector3(-1000) sets all three components. The rig may stand up to 1000 units from that
        // point, with 0.01 allowed for rounding.
        Assert.InRange(Vector3.Distance(rig.Transform.Position, new Vector3(-1000)), 0, 1000.01f);
        Assert.True(rig.IsKeptAcrossLoads);
        Assert.Equal(new Vector3(0, 1, -4), panel.camera!.Transform.LocalPosition);
        Assert.Equal((3f, 100f, 0f), (panel.camera.NearClipPlane, panel.camera.FarClipPlane, panel.camera.BackgroundColor.A));

        var model = Model();
        var lamp = new SceneObject("lamp");
        lamp.Transform.SetParent(model.Transform, false);
        var light = lamp.AddComponent<Light>();
        panel.SetModel(model, 2, 45);

        Assert.Equal("__mainModel", model.Name);
        Assert.Same(panel.wrapper, model.Transform.Parent!.SceneObject);
        Assert.Equal(new Vector3(2), model.Transform.LocalScale);
        // The layer must reach the model's children as well, or the body would not be filmed with
        // its root.
        Assert.All(new[] { rig, model, lamp, model.Transform.Find("body")!.SceneObject, panel.camera.SceneObject }, o => Assert.Equal(30, o.Layer));
        // A mask with bit 30 alone, so a lamp that came with the model no longer lights objects on
        // other layers.
        Assert.Equal(1 << 30, light.CullingMask);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_thirty_pixels_right_turns_the_main_model_minus_thirty_degrees_and_reports_the_move(bool enableRotate)
    {
        var panel = Panel<ModelPanelExtension>("buildin", "ModelPanel");
        panel.enableRotate = enableRotate;
        var model = Model();
        panel.SetModel(model, 1, 0);
        var moves = new List<(string, float)>();
        panel.onChangeX.Add(c => moves.Add(("x", (float)c.Data!)));
        panel.onChangeY.Add(c => moves.Add(("y", (float)c.Data!)));

        Touch(TouchPhase.Begin, 1, 100, 100);
        // Half a pixel is too little to count as a move. It reports nothing and does not shift the
        // starting point, so the later move to 130 gives 30 and not 29.5.
        Touch(TouchPhase.Move, 1, 100.5f, 100);
        // A second finger is ignored while the first one holds the panel.
        Touch(TouchPhase.Begin, 2, 200, 200);
        Touch(TouchPhase.Move, 2, 300, 260);
        Touch(TouchPhase.Move, 1, 130, 110);
        Touch(TouchPhase.End, 2, 300, 260);
        Touch(TouchPhase.End, 1, 130, 110);
        // The finger has already been lifted, so this move must neither report nor turn anything.
        Touch(TouchPhase.Move, 1, 180, 110);

        Assert.Equal([("x", 30f), ("y", 10f)], moves);
        // One pixel to the right turns the model by minus one degree. With enableRotate off the
        // model stays put, yet the moves are still reported.
        Assert.Equal(enableRotate ? -30f : 0f, Yaw(model), 3);
        Assert.Equal(-1, panel.touchId);
    }

    /// <summary>
    /// Turns the forward axis by the model's rotation and measures its angle in the XZ plane. At
    /// -30 degrees forward is about (-0.5, 0, 0.866), and Atan2(-0.5, 0.866) gives -30 again.
    /// </summary>
    private static float Yaw(SceneObject model)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, model.Transform.LocalRotation);
        return FloatMath.Atan2(forward.X, forward.Z) * 180 / FloatMath.PI;
    }

    [Fact]
    public void Inside_the_ui_a_new_main_model_destroys_the_old_and_named_models_stay_beside_it()
    {
        var panel = Panel<ModelPanelExtension>("buildin", "ModelPanel");
        var root = panel.Root!;
        Assert.Equal((new Vector3(0, 0, 1000), new Vector3(100)), (root.Transform.LocalPosition, root.Transform.LocalScale));
        Assert.Same(panel.wrapper, panel.holder!.NativeObject);
        Assert.True(panel.wrapper!.SupportStencil);

        var hero = Model();
        panel.SetModel(hero, 1, 0);
        // Setting the model that is already shown updates its scale and must not destroy it as a
        // replaced one.
        panel.SetModel(hero, 3, 90);
        Assert.False(hero.IsDestroyed);
        Assert.Equal(new Vector3(3), hero.Transform.LocalScale);

        var weapon = Model("sword");
        panel.SetModel("weapon", weapon, 1, 0);
        Assert.Same(hero, panel.go);
        // A named model goes before the main one among the children, even when it is set later.
        Assert.Equal(["weapon", "__mainModel"], root.Transform.Children.Select(c => c.SceneObject.Name));

        var other = Model("other");
        // A different name adds a model beside the others; reusing "weapon" below destroys the one
        // that held that name.
        panel.SetModel("mount", other, 1, 0);
        Assert.False(weapon.IsDestroyed);
        var weapon2 = Model("sword2");
        panel.SetModel("weapon", weapon2, 1, 0);
        Assert.True(weapon.IsDestroyed);

        var next = Model();
        var renderer = next.Transform.Find("body")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Taken before SetModel, because this panel then swaps copies into the renderer.
        var shared = renderer.SharedMaterials[0];
        panel.SetModel(next, 1, 0);
        Assert.True(hero.IsDestroyed);
        Assert.All(new[] { next, other, weapon2 }, m => Assert.Equal(Layers.NameToLayer("UI"), m.Layer));

        // Drawn by the holder with copies of the model's materials, put back when the panel goes.
        Assert.Contains(renderer, panel.wrapper.Renderers);
        Assert.NotSame(shared, renderer.SharedMaterials[0]);
        // The overload without a model clears the main slot, which destroys its model and leaves
        // the named ones.
        panel.SetModel(1, 0);
        Assert.True(next.IsDestroyed);
        Assert.Null(panel.go);

        panel.Dispose();
        // Destruction is checked after a frame has passed since Dispose.
        ui.Host.Step();
        Assert.True(root.IsDestroyed);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void The_third_panel_keeps_the_models_own_materials_and_puts_their_order_back()
    {
        var panel = Panel<ModelPanelExtension3>("buildin", "ModelPanel3");
        var hero = Model();
        var renderer = hero.Transform.Find("body")!.SceneObject.GetComponent<MeshRenderer>()!;
        var shared = renderer.SharedMaterials[0];
        // The order at the time of SetModel is the one to restore: 7 has to come back, even though
        // it is changed to 2 while the panel holds the model.
        renderer.SortingOrder = 7;
        panel.SetModel(hero, 1, 0);

        Assert.IsType<UiModelHolder>(panel.wrapper);
        Assert.False(panel.cloneMaterial);
        Assert.Same(shared, renderer.SharedMaterials[0]);
        Assert.Equal(3000, shared.RenderQueue);
        Assert.Single(ui.Host.ActiveScene.Roots, o => o.Name == "Root");

        renderer.SortingOrder = 2;
        // With the main reference cleared first, Dispose must still find the renderer and restore
        // its order.
        panel.go = null;
        panel.Dispose();
        Assert.Equal(7, renderer.SortingOrder);
    }

    [Fact]
    public void The_filmed_panel_returns_models_to_their_pools_and_on_dispose_drops_camera_and_texture()
    {
        var template = Model("hero");
        PoolManager.AddPool("heroes", template, 2, 4);
        var panel = Panel<ModelPanelExtension2>("buildin", "ModelPanel2");
        var first = PoolManager.Get("heroes", true)!;
        var second = PoolManager.Get("heroes", true)!;
        var pool = PoolManager.GetPool("heroes")!;

        panel.SetModel(first, 1, 0);
        panel.SetModel("pet", second, 1, 0);
        // Setting the same pooled model under its own name again must not hand it back; the pool
        // would then count 1 instead of 0.
        panel.SetModel("pet", second, 1, 0);
        Assert.False(second.IsDestroyed);
        Assert.Equal(0, pool.Count);

        var third = PoolManager.Get("heroes", true)!;
        panel.SetModel(third, 1, 0);
        // A replaced model that came from a pool is switched off and moved back under the pool,
        // not destroyed.
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.False(first.ActiveSelf);

        // Kept in locals because Dispose clears panel.rt, and the objects are inspected
        // afterwards.
        var rt = panel.rt!;
        var camera = panel.camera!;
        var rig = panel.rootGo!;
        panel.Dispose();
        ui.Host.Step();
        Assert.True(camera.IsDestroyed);
        Assert.True(rt.IsReleased);
        Assert.True(rig.IsDestroyed);
        // Both models must leave the rig before it is destroyed, or the pool would lose them.
        Assert.All(new[] { second, third }, m => Assert.Same(pool.Transform, m.Transform.Parent));
        Assert.Null(panel.rt);
    }

    /// <summary>
    /// The script clears the main model at its end, so mainName and side are read before that,
    /// while "pet" must survive the clearing. Script numbers come back as doubles, hence 600d and
    /// -40d.
    /// </summary>
    [Fact]
    public void Scripts_set_main_and_named_models_and_hear_the_drag()
    {
        _ = new SceneObject("GameManager");
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        lua.Scripts!.DoString("""
            panel = UiPackage.CreateObject("buildin", "ModelPanel2")
            UiRoot.Current:AddChild(panel)
            moved = 0
            panel.onChangeX:Add(function(context) moved = moved + context.Data end)
            hero = SceneObject.New("hero")
            panel:SetModel(hero, 1.5, 30)
            panel:SetModel("pet", SceneObject.New("cat"), 1, 0)
            mainName = panel.go.Name
            side = panel.rt.Width
            panel:SetModel(1, 0)
            """);
        var panel = Assert.IsType<ModelPanelExtension2>(lua.Scripts.GetGlobal("panel"));
        Assert.Equal(("__mainModel", 600d), (lua.Scripts.GetGlobal("mainName"), lua.Scripts.GetGlobal("side")));
        Assert.Null(panel.go);
        Assert.NotNull(ModelPanelExtension.FindModel(panel.wrapper!, "pet"));

        // Zero is a valid finger id, which is why an idle panel holds -1. The drag from 100 to 60
        // adds -40 to moved.
        Touch(TouchPhase.Begin, 0, 100, 100);
        Touch(TouchPhase.Move, 0, 60, 100);
        Assert.Equal(-40d, lua.Scripts.GetGlobal("moved"));
    }
}
