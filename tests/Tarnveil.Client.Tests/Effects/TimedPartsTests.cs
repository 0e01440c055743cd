/*
 * Runs the small timed and moving components one at a time on bare scene objects, stepping the
 * host by hand in frames of 1/60 s. Each test adds a component, sets its fields, advances a
 * counted number of frames and compares the object's state with the value due at that time.
 * Tolerances are mostly about a frame's worth of movement, so changing Dt or a frame count means
 * working out the expected values again.
 */
using System.Numerics;
using Pool;
using Tarnveil.Client.Tests.Assets;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Effects;

/// <summary>The small timed, trailing, spinning and scrolling parts of effect and weapon templates.</summary>
public sealed class TimedPartsTests : HostFixture
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Staggered_children_appear_one_interval_apart_after_the_delay()
    {
        var dad = new SceneObject("dad");
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("kid" + i)).ToArray();
        foreach (var kid in kids)
        {
            kid.Transform.SetParent(dad.Transform, false);
        }

        var stagger = dad.AddComponent<DelayDad>();
        var shown = new float?[4];
        // 120 frames are 2 s, enough for the last child, which is due at 1.4 s plus its lag.
        for (var frame = 0; frame < 120; frame++)
        {
            Host.Step(1, Dt);
            for (var i = 0; i < 4; i++)
            {
                // Keeps the first time each child is seen active. Frame 0 is left out because the
                // children are created active and would otherwise count as shown before the
                // stagger has hidden them.
                shown[i] ??= kids[i].ActiveSelf && frame > 0 ? Host.Clock.Time : null;
            }
        }

        // Each wait is counted in whole frames plus the frame that shows the child, so the lag grows a little per child.
        for (var i = 0; i < 4; i++)
        {
            // For the last child the window runs from 1.4 s to about 1.567 s, ten frames of lag;
            // for the first it is four frames.
            Assert.InRange(shown[i]!.Value, 1.1f + (0.1f * i), 1.1f + (0.1f * i) + ((i + 2) * 2 * Dt));
        }

        Assert.Equal(4, stagger.index);
    }

    [Fact]
    public void A_once_shown_part_appears_after_its_time_and_only_once()
    {
        var part = new SceneObject("part");
        part.SetActive(false);
        // Set while the part is inactive, so the component finds its time when the part is
        // switched on.
        part.AddComponent<Delay_lfl>().delaytime = 0.5f;
        part.SetActive(true);
        Host.Step(1, Dt);
        Assert.False(part.ActiveSelf);
        // The part is inactive during these frames, so its pending call has to go on running
        // without it.
        Host.Step(30, Dt);
        Assert.True(part.ActiveSelf);

        part.SetActive(false);
        part.SetActive(true);
        // One second is twice the delay. A second round would have left a call pending or the part
        // hidden.
        Host.Step(60, Dt);
        Assert.True(part.ActiveSelf);
        Assert.False(part.GetComponent<Delay_lfl>()!.IsScheduled());
    }

    [Theory]
    [InlineData(1, 0f, 0f, 90f)]
    [InlineData(3, 0f, 0f, -45f)]
    public void A_weapon_class_sets_its_display_angle(int profession, float x, float y, float z)
    {
        var spin = new SceneObject("weapon").AddComponent<GodWeaponRotate>();
        spin.SetModelAngle(profession);

        // The dot product is the cosine of half the angle between the two rotations, so 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(MathUtil.Euler(new Vector3(x, y, z)), spin.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Class_two_spins_about_the_up_axis_class_four_not_at_all_and_the_spin_leaves_with_the_pool()
    {
        var weapon = new SceneObject("weapon");
        var spin = weapon.AddComponent<GodWeaponRotate>();
        spin.SetModelAngle(2);
        Assert.Equal(Quaternion.Identity, weapon.Transform.Rotation);
        // 54 frames are 0.9 s, and a quarter turn in that time means 100 degrees per second.
        Host.Step(54, Dt);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), weapon.Transform.EulerAngles) < 0.5f, $"{weapon.Transform.EulerAngles}");

        var still = new SceneObject("still").AddComponent<GodWeaponRotate>();
        still.SetModelAngle(4);
        Host.Step(30, Dt);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);

        var template = new SceneObject("sword");
        template.SetActive(false);
        PoolManager.AddPool("weapons", template, 0, 2);
        var pooled = PoolManager.Get("weapons", true)!;
        // The spin goes on the clone, not on the template, and must be gone a frame after the
        // clone is put back, so the next user of the weapon does not inherit it.
        pooled.AddComponent<GodWeaponRotate>().SetModelAngle(2);
        PoolManager.Put(pooled);
        Host.Step(1, Dt);
        Assert.Null(pooled.GetComponent<GodWeaponRotate>());
    }

    [Fact]
    public void Bobbing_stays_within_its_range_at_its_speed()
    {
        var o = new SceneObject("crystal");
        o.Transform.Position = new Vector3(0, 3, 0);
        var bob = o.AddComponent<AniTranPosY>();
        bob.BianShu = 0f;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var last = 3f;
        // 240 frames are 4 s. At one unit per second a full swing down and up covers 2 units, so
        // both ends of the range are reached.
        for (var i = 0; i < 240; i++)
        {
            Host.Step(1, Dt);
            var y = o.Transform.Position.Y;
            Assert.True(Math.Abs(y - last) <= Dt + 1e-4f, $"moved {y - last} in a frame");
            (lowest, highest, last) = (Math.Min(lowest, y), Math.Max(highest, y), y);
        }

        Assert.Equal(0.5f, bob.JuLi);
        // JuLi is the distance to either side of the starting height 3, giving 2.5 to 3.5. One
        // frame of overshoot is allowed beyond each end.
        Assert.InRange(lowest, 2.5f - Dt - 1e-3f, 2.55f);
        Assert.InRange(highest, 3.45f, 3.5f + Dt + 1e-3f);
    }

    [Fact]
    public void Texture_scrolls_add_up_by_rate_or_follow_the_clock_and_skip_a_missing_material()
    {
        var o = new SceneObject("river");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material(Shader.Find("Diffuse")!) { MainTexture = new Texture2D(4, 4, "water") }];
        var scroll = o.AddComponent<uvAnimation02>();
        scroll.uvAnimationRate = new Vector2(0.5f, 0.25f);
        Host.Step(60, Dt);
        // 60 frames at 0.5 and 0.25 per second add up to the rate itself. The 0.02 limit leaves
        // room for about two frames of scroll.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.25f), renderer.Materials[0].GetTextureOffset("_MainTex")) < 0.02f);

        // The renderer has one material, so index 3 points at nothing. The scroll has to pause
        // without an error and leave material 0 where it was.
        scroll.materialIndex = 3;
        Host.Step(30, Dt);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.25f), renderer.Materials[0].GetTextureOffset("_MainTex")) < 0.02f);

        var lava = new SceneObject("lava");
        var lavaRenderer = lava.AddComponent<MeshRenderer>();
        var texture = new Texture2D(4, 4, "lava");
        lavaRenderer.SharedMaterials = [new Material(Shader.Find("Diffuse")!) { MainTexture = texture }];
        var tile = lava.AddComponent<UVmove_tile>();
        tile.m_SpeedU = 2f;
        Host.Step(2, Dt);
        Assert.Equal(TextureWrapMode.Repeat, texture.WrapMode);
        // The offset follows the absolute clock, which has already run for over 90 frames. Adding
        // up only this object's two frames would give about 0.07 instead.
        Assert.Equal(Host.Clock.Time * 2f, lavaRenderer.Materials[0].MainTextureOffset.X, 4);
    }

    [Fact]
    public void A_ribbon_starts_straight_ahead_and_lags_behind_a_moving_object()
    {
        var o = new SceneObject("blade");
        var line = o.AddComponent<LineRenderer>();
        var ribbon = o.AddComponent<trail_test_v2>();
        ribbon.ani_fudu = 0f;
        ribbon.fallowPosSpeed = 1f;
        Host.Step(1, Dt);
        // Point 0 sits on the object and point 5 is the far end, five units ahead along Z.
        Assert.Equal(6, line.PointCount);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), line.GetPoint(5)) < 0.01f, $"{line.GetPoint(5)}");

        o.Transform.Position = new Vector3(10, 0, 0);
        Host.Step(1, Dt);
        Assert.Equal(new Vector3(10, 0, 0), line.GetPoint(0));
        // Only the near end jumps with the object; the far end has to be strictly between the old
        // and the new position after one frame.
        Assert.True(line.GetPoint(5).X is > 0f and < 10f, $"the tail lags: {line.GetPoint(5)}");
        Host.Step(120, Dt);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), line.GetPoint(5)) < 0.05f, $"caught up: {line.GetPoint(5)}");
    }
}
