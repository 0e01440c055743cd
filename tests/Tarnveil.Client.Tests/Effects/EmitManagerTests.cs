/*
 * Emits damage numbers through the shared EmitManager and checks their text, their place in the UI
 * and their flight along keyframe paths. The constructor resets the manager and sets up a tagged
 * main camera, and Dispose resets the manager again before the UI host goes. The manager hands out
 * numbers from a ring: the one at the head is used next, and after RingSize emissions the first
 * comes round again. The Emit helper relies on this by peeking at the head before it emits, and
 * Run then advances the flight in frames of 1/60 s.
 */
using System.Numerics;
using Tarnveil.Client.Tests.Ui;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Effects;

/// <summary>Floating numbers over a camera's view, on the manual clock.</summary>
public sealed class EmitManagerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const string Font = "ui://EmitNumbers/hurt";
    private const string Symbol = "ui://EmitNumbers/crit";
    private readonly ShellUiHost ui = new(loadBuildin: false);
    private readonly SceneObject eye;

    public EmitManagerTests()
    {
        // The manager is reached through a static instance, so numbers from an earlier test could
        // otherwise still be in its ring.
        EmitManager.Reset();
        // The camera looks at the origin from x = 0, so owners with a negative x fall on the left
        // half of the screen and those with a positive x on the right.
        eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 2, -20);
        eye.AddComponent<Camera>();
    }

    public void Dispose()
    {
        EmitManager.Reset();
        ui.Dispose();
    }

    [Theory]
    [InlineData(1234L, "+1234")]
    [InlineData(-56L, "-56")]
    [InlineData(0L, "")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void A_number_shows_its_sign_and_zero_shows_nothing(long hurt, string text)
    {
        // long.MinValue is the edge case: it has no positive counterpart, so text built from a
        // sign and a negated value would overflow. Zero empties only the text; font and symbol are
        // still set.
        var number = EmitOne(hurt, 2);

        Assert.Equal(text, number._numberText.Text);
        Assert.Equal(Font, number._numberText.TextFormat.Font);
        Assert.Equal(Symbol, number._symbolLoader.Url);
    }

    [Fact]
    public void The_layer_sits_under_all_other_ui_batched_and_numbers_rise_and_leave_at_the_end_of_their_path()
    {
        ui.Root.AddChild(new UiComponent { Name = "hud" });
        var number = EmitOne(7, 2);
        var view = EmitManager.inst.view;

        // The hud was added before the number was emitted, yet the view has to hold index 0,
        // beneath it.
        Assert.Equal((0, true), (ui.Root.GetChildIndex(view), view.ChildBatching));
        Assert.Same(view, number.Parent);
        Assert.False(number.Touchable);
        var start = number.Y;
        Run(15f / 30f);
        // Y grows downwards in the UI, so a rising number has a falling Y.
        Assert.True(number.Y < start - 20, $"rose from {start} to {number.Y}");
        Assert.InRange(number.Alpha, 0.4f, 0.9f);

        // Path 2 lasts 25 keyframes: 0.83 s.
        Run(8f / 30f);
        // 46 frames have run, about 0.77 s, so the path is still active. The next five make 0.85
        // s, past its end at 0.83 s.
        Assert.NotNull(number.currPath);
        Run(2.5f / 30f);
        Assert.Null(number.currPath);
        Assert.Null(number.Parent);
        // A number that has left the screen is still in the ring; finishing a flight neither
        // shrinks nor grows it.
        Assert.Equal(EmitManager.RingSize, EmitManager.inst._componentPool.Count);
    }

    [Fact]
    public void Orbit_minus_one_mirrors_path_one_on_the_left_half_of_the_screen_only()
    {
        var left = new SceneObject("left");
        left.Transform.Position = new Vector3(-6, 0, 0);
        var right = new SceneObject("right");
        right.Transform.Position = new Vector3(6, 0, 0);
        var leftPlain = Emit(left.Transform, 1, 1);
        var leftFlip = Emit(left.Transform, 1, -1);
        var rightPlain = Emit(right.Transform, 1, 1);
        var rightFlip = Emit(right.Transform, 1, -1);

        // Keyframe 7 is 33.3 units to the right of the anchor.
        Run(6.5f / 30f);
        // The plain number is 33.3 units right of the anchor and the mirrored one 33.3 left, so
        // they are 66.6 apart; the range allows one unit either way.
        Assert.InRange(leftPlain.X - leftFlip.X, 65.6f, 67.6f);
        // On the right half, orbit -1 flies exactly like orbit 1.
        Assert.Equal(rightPlain.X, rightFlip.X);
        Assert.True(leftFlip.IsFlip && !leftPlain.IsFlip);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(int.MinValue)]
    public void An_orbit_outside_one_to_ten_changes_the_text_but_starts_nothing(int orbit)
    {
        // int.MinValue stays negative when negated, so a check that only flips the sign would not
        // bring it into range. In these cases the number gets its text but is never added to the
        // view.
        var number = EmitOne(99, orbit);

        Assert.Equal("+99", number._numberText.Text);
        Assert.Null(number.currPath);
        Assert.Null(number.Parent);
    }

    [Fact]
    public void Twenty_one_numbers_in_one_frame_restart_the_first_and_never_more_than_twenty_fly()
    {
        var owner = new SceneObject("owner").Transform;
        var first = Emit(owner, 1, 2);
        for (var i = 2; i <= 21; i++)
        {
            Emit(owner, i, 2);
        }

        Run(Dt);
        Assert.Equal(EmitManager.RingSize, EmitManager.inst.view.NumChildren);
        // The ring holds 20 numbers, so the 21st emission takes the first one again in mid-flight.
        // Its text is replaced and it moves to the top of the view.
        Assert.Equal("+21", first._numberText.Text);
        Assert.Same(first, EmitManager.inst.view.Children[^1]);
    }

    [Fact]
    public void Nothing_is_emitted_without_owner_font_or_symbol_and_a_missing_camera_cancels_a_flight()
    {
        var owner = new SceneObject("owner").Transform;
        var manager = EmitManager.inst;
        manager.Emit(null, 5, 2, Font, Symbol);
        manager.Emit(owner, 5, 2, null, Symbol);
        manager.Emit(owner, 5, 2, Font, null);
        Assert.Equal(0, manager.view.NumChildren);
        // A refused call must leave the ring untouched, not merely keep the number off the screen.
        Assert.All(manager._componentPool, n => Assert.Equal(string.Empty, n._numberText.Text));

        // Null refuses the emission, but an empty string does not.
        manager.Emit(owner, 5, 2, string.Empty, string.Empty);
        Assert.Equal(1, manager.view.NumChildren);
        EngineObject.Destroy(eye);
        // Three frames are far fewer than the 50 that path 2 takes, so only the lost camera can
        // have removed the number.
        Run(3 * Dt);
        Assert.Equal(0, manager.view.NumChildren);
    }

    [Fact]
    public void The_ten_paths_have_their_lengths_offsets_and_landmark_keyframes()
    {
        var paths = new[]
        {
            EmitComponent.orbit1, EmitComponent.orbit2, EmitComponent.orbit3, EmitComponent.orbit4, EmitComponent.orbit5,
            EmitComponent.orbit6, EmitComponent.orbit7, EmitComponent.orbit8, EmitComponent.orbit9, EmitComponent.orbit10,
        };
        // Each keyframe lasts 1/30 s, so these counts also fix the flight times: 24 keyframes take
        // 0.8 s and 34 take about 1.13 s.
        Assert.Equal([29, 25, 24, 34, 24, 30, 24, 24, 24, 24], paths.Select(p => p.Count));
        Assert.Equal(
            [2f, 2f, 2f, 1f, 1f, 0f, 2f, 2f, 2f, 2f],
            [EmitComponent.offset_orbit1, EmitComponent.offset_orbit2, EmitComponent.offset_orbit3, EmitComponent.offset_orbit4, EmitComponent.offset_orbit5,
             EmitComponent.offset_orbit6, EmitComponent.offset_orbit7, EmitComponent.offset_orbit8, EmitComponent.offset_orbit9, EmitComponent.offset_orbit10]);
        Assert.Equal(0.033333335f, EmitComponent.frameTime);

        // Rounds and formats with the invariant culture, so the expected strings hold on machines
        // that use a decimal comma.
        static string Key(EmitPathNode n) => FormattableString.Invariant($"{n.xy.X:0.##},{n.xy.Y:0.##} {n.scaleX:0.####} {n.alpha:0.##}");
        Assert.Equal("11.05,-16.95 0.6537 1", Key(EmitComponent.orbit1[4]));
        Assert.Equal("144,11 0.4983 0.13", Key(EmitComponent.orbit1[^1]));
        // Indices count from zero. From 8 to 23 the path climbs 60 units and loses 0.75 alpha, an
        // average of 4 units and 0.05 per keyframe.
        Assert.Equal(["0,0 0.9 1", "0,-4 1 1", "0,-8 1 0.9", "0,-68 1 0.15", "0,-70 1 0.1"], new[] { 6, 7, 8, 23, 24 }.Select(i => Key(EmitComponent.orbit2[i])));
        Assert.Equal(["0,0 0.7 1", "0,-48 0.7 0.4"], new[] { 21, 33 }.Select(i => Key(EmitComponent.orbit4[i])));
        Assert.Equal(["0,15 0.5 1", "0,18 0.5 0.95", "0,69 0.5 0.1"], new[] { 5, 6, 23 }.Select(i => Key(EmitComponent.orbit5[i])));
        Assert.Equal(["0,-48 1 1", "0,-50 1 0.9", "0,-58 1 0.1"], new[] { 24, 25, 29 }.Select(i => Key(EmitComponent.orbit6[i])));
        Assert.Equal("88,-104 1 1", Key(EmitComponent.orbit10[^1]));
    }

    [Fact]
    public void Scripts_emit_through_the_shared_manager()
    {
        using var scripts = new Tarnveil.Scripting.ScriptHost();
        ShellBindings.Register(scripts);
        // The script finds this object by its name, so the variable itself is not needed.
        _ = new SceneObject("owner");
        // Peeked before the script runs, because the emission moves the ring on and this number
        // would no longer be at its head.
        var next = EmitManager.inst._componentPool.Peek();

        scripts.DoString($"EmitManager.inst:Emit(SceneObject.Find('owner').Transform, -1234, 4, '{Font}', '{Symbol}')");

        Assert.Equal("-1234", next._numberText.Text);
        Assert.Same(EmitComponent.orbit4, next.currPath);
        Assert.Equal(1f, next.OFFSET_ADDITION);
    }

    private EmitComponent EmitOne(long hurt, int orbit) => Emit(new SceneObject("owner").Transform, hurt, orbit);

    /// <summary>
    /// Returns the number that the call is about to use. It is valid even when the orbit is
    /// refused, since the text is written to that same number.
    /// </summary>
    private static EmitComponent Emit(Transform owner, long hurt, int orbit)
    {
        var manager = EmitManager.inst;
        var next = manager._componentPool.Peek();
        manager.Emit(owner, hurt, orbit, Font, Symbol);
        return next;
    }

    private void Run(float seconds) => ui.Host.Step(Math.Max(1, (int)FloatMath.Round(seconds / Dt)), Dt);
}
