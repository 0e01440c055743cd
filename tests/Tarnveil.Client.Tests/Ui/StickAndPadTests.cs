/*
 * Drives the joystick and touch pad with scripted fingers, keys and mouse, through the engine's
 * input and into the UI as in the running window. Stick and Pad create the controls and record
 * their events in angles, ends and pad, which the tests compare. Down, Move and Up each change the
 * device and then run one frame, so every gesture has an exact length in frames. Positions are
 * given from the top left and flipped for the device. Camera and input state is static, so it is
 * reset around each test.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>The joystick and the touch pad driven through the scripted input device, frame by frame.</summary>
public sealed class StickAndPadTests : IDisposable
{
    private const float Dt = 1f / 60f;

    // The stick's base centre on the screen (top-left pixels): placed at (100, 300), its touch area is 300 × 300.
    private static readonly Vector2 Base = new(250, 450);

    private readonly ShellUiHost ui = new(engineInput: true);
    private readonly List<float> angles = [];
    private readonly List<string> pad = [];
    private int ends;

    public StickAndPadTests()
    {
        // The host field is already built here, with the buildin package loaded. The item classes
        // must be registered before Stick or Pad creates an item, or their casts fail.
        MainCamera.Reset();
        UiObjectFactory.RegisterItemClass(UiPackage.UrlPrefix + "buildin/Joystick", () => new JoystickExtension());
        UiObjectFactory.RegisterItemClass(UiPackage.UrlPrefix + "buildin/TouchPadPanel", () => new TouchPadExtension());
    }

    private ScriptedInputDevice Device => ui.Keyboard;

    public void Dispose()
    {
        // Input is static and the host's own Dispose leaves the device set, so it is reset here to
        // keep this test's device out of the next one.
        MainCamera.Reset();
        Input.ResetDevice();
        Input.Reset();
        ui.Dispose();
    }

    /// <summary>
    /// Places the stick so that its centre lies at Base, and runs a frame before the first touch.
    /// </summary>
    private JoystickExtension Stick()
    {
        var stick = (JoystickExtension)UiPackage.CreateObject("buildin", "Joystick");
        stick.SetXY(100, 300);
        ui.Root.AddChild(stick);
        stick.onMove.Add(c => angles.Add((float)c.Data!));
        stick.onEnd.Add(() => ends++);
        ui.Host.Step(1, Dt);
        return stick;
    }

    private TouchPadExtension Pad()
    {
        var p = (TouchPadExtension)UiPackage.CreateObject("buildin", "TouchPadPanel");
        // Index 0 puts the pad behind whatever is on the root already, so a touch on the stick
        // reaches the stick whichever of the two was made first.
        ui.Root.AddChildAt(p, 0);
        p.onChangeX.Add(c => pad.Add($"x {(float)c.Data!:0.##}"));
        p.onChangeY.Add(c => pad.Add($"y {(float)c.Data!:0.##}"));
        p.onHitTerrain.Add(c => pad.Add($"terrain {(Vector3)c.Data!:F1}"));
        p.onHitObj.Add(c => pad.Add($"actor {c.Data}"));
        ui.Host.Step(1, Dt);
        return p;
    }

    /// <summary>Screen pixels from the top-left (the UI's) to the device's bottom-left ones.</summary>
    private static Vector2 ToDevice(Vector2 topLeft) => new(topLeft.X, Screen.Height - topLeft.Y);

    /// <summary>
    /// The step belongs to the gesture: a press followed at once by Up has been held for one frame.
    /// </summary>
    private void Down(int finger, Vector2 at)
    {
        Device.TouchDown(finger, ToDevice(at));
        ui.Host.Step(1, Dt);
    }

    private void Move(int finger, Vector2 at)
    {
        Device.TouchMove(finger, ToDevice(at));
        ui.Host.Step(1, Dt);
    }

    private void Up(int finger)
    {
        Device.TouchUp(finger);
        ui.Host.Step(1, Dt);
    }

    /// <summary>
    /// The knob travels at most 65 from the centre and the base takes the rest: a drag of 100 gives
    /// 65 and 35. The drag (30, 40) is 50 long, so the base stays put. Y grows downwards, which
    /// makes straight up -90 degrees.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, 65f, 0f, 35f, 0f)]
    [InlineData(0f, -100f, -90f, 0f, -65f, 0f, -35f)]
    [InlineData(0f, 100f, 90f, 0f, 65f, 0f, 35f)]
    [InlineData(-100f, 0f, 180f, -65f, 0f, -35f, 0f)]
    [InlineData(30f, 40f, 53.13f, 30f, 40f, 0f, 0f)]
    public void A_drag_sets_knob_base_and_angle(float dx, float dy, float angle, float knobX, float knobY, float baseX, float baseY)
    {
        var stick = Stick();
        Down(0, Base);
        Move(0, Base + new Vector2(dx, dy));

        // Straight left may come out as 180 or -180, which are the same direction.
        Assert.Equal(angle, angle == 180f ? Math.Abs(angles[^1]) : angles[^1], 2);
        // XY is the knob's top-left corner; adding 50 gives its centre, which rests at (150, 150),
        // the middle of the 300 by 300 area.
        var knobCentre = stick._center!.XY + new Vector2(50, 50);
        AssertNear(new Vector2(150 + knobX, 150 + knobY), knobCentre);
        AssertNear(new Vector2(baseX, baseY), stick._touchArea!.XY);
        Assert.True(stick._thumb!.Visible && stick._joystick_bg!.Visible);
        Assert.Equal(angles[^1], stick._thumb.Rotation, 3);
    }

    [Fact]
    public void Lifting_ends_once_and_the_knob_springs_home_unless_a_new_touch_stops_it()
    {
        var stick = Stick();
        Down(0, Base);
        Move(0, Base + new Vector2(100, 0));
        Up(0);

        // The release takes effect within its own frame: the finger is dropped, the knob fades and
        // the base is back, while the knob still needs time to return.
        Assert.Equal(1, ends);
        Assert.Equal((-1, 0.65f), (stick.touchId, stick._center!.Alpha));
        Assert.Equal(Vector2.Zero, stick._touchArea!.XY);
        // 13 frames are about 0.22 s, enough for the knob to reach its resting corner.
        ui.Host.Step(13, Dt);
        AssertNear(new Vector2(100, 100), stick._center.XY);
        Assert.Equal(1, ends);

        Down(0, Base);
        Move(0, Base + new Vector2(60, 0));
        Up(0);
        // Five frames leave the knob on its way home. The new touch must freeze it there, so 20
        // more frames do not move it.
        ui.Host.Step(5, Dt);
        var midway = stick._center.XY;
        Down(0, Base);
        ui.Host.Step(20, Dt);
        Assert.Equal(midway, stick._center.XY);
        // Guards the test itself: had the knob been home already, the equality above would prove
        // nothing.
        Assert.True(midway.X > 101, $"the knob was home already at {midway}");
    }

    [Fact]
    public void The_radius_comes_back_to_65_each_time_the_stick_is_shown()
    {
        var stick = (JoystickExtension)UiPackage.CreateObject("buildin", "Joystick");
        stick.radius = 100;
        ui.Root.AddChild(stick);
        // Being added to the root overwrites the 100 set beforehand.
        Assert.Equal(65, stick.radius);

        stick.radius = 80;
        // Frames alone keep a changed radius; it takes removing and adding the stick again to
        // restore 65.
        ui.Host.Step(3, Dt);
        Assert.Equal(80, stick.radius);
        ui.Root.RemoveChild(stick);
        ui.Root.AddChild(stick);
        Assert.Equal(65, stick.radius);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(15, false)]
    public void A_short_tap_on_the_pad_picks_the_terrain_point_and_a_long_one_nothing(int frames, bool hits)
    {
        World();
        Pad();
        Down(1, new Vector2(640, 360));
        // Down has already run one frame, hence the minus one. The finger is held 9 frames, 0.15
        // s, or 15 frames, 0.25 s, and the tap limit lies between them.
        ui.Host.Step(frames - 1, Dt);
        Up(1);

        // The screen centre looks straight at the origin, where the top of the slab is at height
        // 0.
        Assert.Equal(hits ? ["terrain <0.0, 0.0, 0.0>"] : [], pad);
    }

    [Fact]
    public void A_tap_on_an_actor_reports_its_id_and_a_tap_on_nothing_reports_nothing()
    {
        World();
        Pad();
        var actor = new SceneObject("npc") { Layer = Layers.NameToLayer("actor") };
        // The actor stands over the origin, between the camera and the terrain point, so the same
        // tap that would pick the ground meets the actor first.
        actor.Transform.Position = new Vector3(0, 0.5f, 0);
        actor.AddComponent<ColliderBox>();
        actor.AddComponent<MoveCtrl>().objId = 42;
        // The component is there to carry the id; disabled, it does not act on the object during
        // the frames.
        actor.GetComponent<MoveCtrl>()!.Enabled = false;

        Down(1, new Vector2(640, 360));
        Up(1);
        // Near the top edge the view ray meets neither the actor nor the slab, so this tap adds no
        // entry.
        Down(1, new Vector2(640, 5));
        Up(1);

        Assert.Equal(["actor 42"], pad);
    }

    [Fact]
    public void Pad_deltas_below_a_pixel_wait_until_they_add_up_and_each_finger_keeps_its_own()
    {
        Pad();
        var stick = Stick();
        Down(3, new Vector2(700, 200));
        // Each move adds 0.6: the first waits, the second brings the sum to 1.2 and reports it,
        // and the next pair does the same.
        for (var i = 1; i <= 4; i++)
        {
            Move(3, new Vector2(700 + (0.6f * i), 200));
        }

        Assert.Equal(["x 1.2", "x 1.2"], pad);
        pad.Clear();

        // A second finger on the stick while the first drags the pad.
        Down(0, Base);
        Move(0, Base + new Vector2(0, -50));
        // Finger 3 ended at x 702.4, so this move is purely 10 down. Mixing up the fingers' last
        // positions would add an x entry.
        Move(3, new Vector2(702.4f, 210));
        Move(0, Base + new Vector2(50, 0));

        Assert.Equal(["y 10"], pad);
        Assert.Equal([-90f, 0f], angles);
        Assert.Equal(0, stick.touchId);
    }

    [Fact]
    public void Items_without_their_children_touches_never_begun_and_no_camera_are_silent()
    {
        using var log = new LogRecorder();
        // Made directly instead of from the package, so it has no knob, thumb or base to find.
        var bare = new JoystickExtension();
        bare.SetSize(300, 300);
        bare.SetXY(100, 300);
        ui.Root.AddChild(bare);
        bare.init();
        var p = Pad();

        Down(0, Base);
        Move(0, Base + new Vector2(80, 0));
        Up(0);
        // Finger 7 was never pressed, and the posts below send a move and an end straight to the
        // UI for touches without a begin.
        Up(7);
        ui.Root.Input.Post(new TouchEvent(Tarnveil.UI.TouchPhase.Move, 8, new Vector2(10, 10)));
        ui.Root.Input.Post(new TouchEvent(Tarnveil.UI.TouchPhase.End, 9, new Vector2(10, 10)));
        ui.Host.Step(1, Dt);
        // World was not called, so there is no camera to cast a ray from; the tap must end
        // quietly.
        Down(1, new Vector2(640, 100));
        Up(1);
        bare.reset();

        Assert.Empty(log.Errors);
        Assert.Equal(-1, p.touchId);
        Assert.DoesNotContain(pad, e => e.StartsWith("terrain", StringComparison.Ordinal) || e.StartsWith("actor", StringComparison.Ordinal));
    }

    [Fact]
    public void Desktop_keys_steer_through_the_stick_and_right_drags_and_the_wheel_reach_pad_and_camera()
    {
        Stick();
        Pad();
        new SceneObject("controls").AddComponent<DesktopControls>();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.AddComponent<Camera>();
        var follow = eye.AddComponent<CameraCtrl>();

        // W held for three frames gives a single -90, as an unchanged direction is not reported
        // again.
        Device.SetKey(KeyCode.W, true);
        ui.Host.Step(3, Dt);
        Device.SetKey(KeyCode.RightArrow, true);
        ui.Host.Step(1, Dt);
        // All three changes happen before the next frame, so no frame sees the keys released. The
        // stick turns from -45 to 180 without ending, which is why ends is 1 after A is let go.
        Device.SetKey(KeyCode.W, false);
        Device.SetKey(KeyCode.RightArrow, false);
        Device.SetKey(KeyCode.A, true);
        ui.Host.Step(1, Dt);
        Device.SetKey(KeyCode.A, false);
        ui.Host.Step(3, Dt);
        Assert.Equal([-90f, -45f, 180f], angles);
        Assert.Equal(1, ends);

        Device.MousePosition = ToDevice(new Vector2(600, 300));
        // Button 1 is the right one. Dragging from (600, 300) to (612, 296) is 12 right and 4 up,
        // reported as x 12 and y -4.
        Device.SetMouseButton(1, true);
        ui.Host.Step(1, Dt);
        Device.MousePosition = ToDevice(new Vector2(612, 296));
        ui.Host.Step(1, Dt);
        Device.SetMouseButton(1, false);
        ui.Host.Step(1, Dt);
        Assert.Equal(["x 12", "y -4"], pad);

        Device.Scroll(new Vector2(0, 2));
        ui.Host.Step(1, Dt);
        Assert.Equal(-1, follow.blance);
    }

    [Fact]
    public void Keys_typed_into_a_text_field_do_not_steer()
    {
        Stick();
        new SceneObject("controls").AddComponent<DesktopControls>();
        var field = new UiTextInput();
        field.SetSize(200, 30);
        ui.Root.AddChild(field);
        // Focus is what makes the difference: the same key held for the same three frames steers
        // in the test above.
        field.RequestFocus();

        Device.SetKey(KeyCode.W, true);
        ui.Host.Step(3, Dt);

        Assert.Empty(angles);
    }

    [Fact]
    public void A_click_shorter_than_one_frame_still_clicks()
    {
        var button = (UiButton)UiPackage.CreateObject("buildin", "Button");
        button.SetXY(500, 500);
        ui.Root.AddChild(button);
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        Device.MousePosition = ToDevice(new Vector2(510, 510));
        ui.Host.Step(1, Dt);

        // Press and release both arrive between two frames, so the input must keep the press
        // instead of seeing just the final, released state.
        Device.Click(0);
        ui.Host.Step(2, Dt);

        Assert.Equal(1, clicks);
    }

    /// <summary>A camera looking down at the origin from (0, 10, -10) over a terrain slab at height 0.</summary>
    private static void World()
    {
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        // Ten up and ten back makes the view slope down at 45 degrees.
        eye.Transform.Position = new Vector3(0, 10, -10);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>();
        var ground = new SceneObject("ground") { Layer = Layers.NameToLayer("terrain") };
        // The slab is 1 thick, so its centre at -0.5 puts the top at 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<ColliderBox>().Size = new Vector3(40, 1, 40);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
