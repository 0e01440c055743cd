/*
 * Tests how actors walk over a navigation mesh, by target or by joystick, and what they report to
 * the script proxy. A test puts a mesh in use, creates an idle actor with Actor, starts it through
 * MoveTo or SetJoystick and steps the host; MoveCtrl disables itself when a walk ends, which is
 * what RunUntil waits for. The inherited Calls returns the proxy's log as text, such as "move 7
 * (8.0,0.0) n=2 last=(8.0,0.0)": actor id, next corner, corner count and last corner.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

public sealed class MoveCtrlTests : MoveRig
{
    /// <summary>A floor with a wall across x = 0 from z = -8 to z = 6, so walks across it turn round its z = 6 end.</summary>
    private void WalledFloor()
    {
        var b = Floor();
        // Floor builds with an agent radius of 0, so paths touch the wall's corners exactly, at
        // (-1, 6) and (1, 6).
        b.AddObstacle([new(-1, -8), new(1, -8), new(1, 6), new(-1, 6)], -1, 3);
        UseMesh(b);
    }

    [Fact]
    public void The_players_walk_reports_each_new_corner_once_and_one_stop_on_arrival()
    {
        WalledFloor();
        var ctrl = Actor(new Vector3(-8, 0, 0));

        Assert.True(ctrl.MoveTo(new Vector3(8, 0, 0), new Vector3(-8, 0, 0), 0));
        RunUntil(() => !ctrl.Enabled);

        // The path may bend on the way to the wall's end; from there on it is fixed.
        var calls = Calls();
        // n counts the corners still ahead plus the actor's own position, so it falls from 4 to 2
        // as the corners are passed.
        Assert.Equal(
            [
                "move 7 (-1.0,6.0) n=4 last=(8.0,0.0)",
                "move 7 (1.0,6.0) n=3 last=(8.0,0.0)",
                "move 7 (8.0,0.0) n=2 last=(8.0,0.0)",
                "stop 7",
            ],
            calls[^4..]);
        Assert.Equal(calls.Count, calls.Distinct().Count());
        Assert.StartsWith("(-8.0,0.0)", (string)Scripts.GetGlobal("starts")!, StringComparison.Ordinal);
        AssertNear(new Vector3(8, 0, 0), ctrl.Transform.Position);
        Assert.False(ctrl.agent!.Enabled);
        // Half a second more must add neither a second stop nor another move.
        Host.Step(30, Dt);
        Assert.Equal(calls, Calls());
    }

    [Fact]
    public void Other_actors_walk_without_corner_reports_but_still_report_the_stop()
    {
        WalledFloor();
        var ctrl = Actor(new Vector3(-8, 0, 0), id: 3, isSelf: false);

        Assert.True(ctrl.MoveTo(new Vector3(8, 0, 0), new Vector3(-8, 0, 0), 0));
        RunUntil(() => !ctrl.Enabled);

        Assert.Equal(["stop 3"], Calls());
        AssertNear(new Vector3(8, 0, 0), ctrl.Transform.Position);
    }

    [Fact]
    public void A_negative_stopping_distance_counts_by_its_size_and_ends_the_walk_that_far_short()
    {
        UseMesh(Floor());
        var ctrl = Actor(new Vector3(-8, 0, 0));

        Assert.True(ctrl.MoveTo(new Vector3(8, 0, 0), new Vector3(-8, 0, 0), -3));
        // The target at 8 less 3 gives x = 5, and one frame at speed 4 covers about 0.07, which
        // the range below allows for.
        Assert.Equal(3f, ctrl.offsetDistance);
        RunUntil(() => !ctrl.Enabled);

        // Stopped within a frame's walk of the stopping distance.
        Assert.InRange(ctrl.Transform.Position.X, 4.9f, 5.1f);
        Assert.Equal("stop 7", Calls()[^1]);
    }

    [Fact]
    public void A_second_walk_reports_its_first_corner_even_when_it_equals_the_last_one_reported()
    {
        UseMesh(Floor());
        var ctrl = Actor(new Vector3(-8, 0, 0));
        ctrl.MoveTo(new Vector3(8, 0, 0), new Vector3(-8, 0, 0), 0);
        // Ten frames cover less than 1 unit of a straight 16-unit way, so the only corner reported
        // is the target, once for each walk.
        Host.Step(10, Dt);
        var here = ctrl.Transform.Position;

        Assert.True(ctrl.MoveTo(new Vector3(8, 0, 0), here, 0));
        Host.Step(1, Dt);

        Assert.Equal(2, Calls().Count(c => c.StartsWith("move 7 (8.0,0.0)", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_target_above_the_terrain_is_snapped_onto_the_mesh_below_and_walked_to()
    {
        UseMesh(Floor());
        Terrain();
        var ctrl = Actor(new Vector3(-8, 0, 0));

        Assert.True(ctrl.MoveTo(new Vector3(6, 50, 2), new Vector3(-8, 0, 0), 0));
        RunUntil(() => !ctrl.Enabled);

        AssertNear(new Vector3(6, 0, 2), ctrl.Transform.Position);
    }

    [Fact]
    public void An_actor_off_the_mesh_is_placed_at_the_start_and_a_start_at_another_height_moves_it_too()
    {
        UseMesh(Floor());
        var ctrl = Actor(new Vector3(500, 0, 500));

        Assert.True(ctrl.MoveTo(new Vector3(8, 0, 0), new Vector3(-8, 0, 0), 0));
        // No frame has run yet: MoveTo itself puts the actor from (500, 0, 500) onto the mesh.
        Assert.True(ctrl.agent!.IsOnNavMesh);
        AssertNear(new Vector3(-8, 0, 0), ctrl.Transform.Position);
    }

    [Theory]
    [InlineData("inactive actor")]
    [InlineData("nowhere near the mesh")]
    [InlineData("not a number")]
    [InlineData("no agent")]
    public void Walks_that_cannot_start_say_false(string why)
    {
        UseMesh(Floor());
        var ctrl = Actor(new Vector3(-8, 0, 0));
        var to = new Vector3(8, 0, 0);
        switch (why)
        {
            case "inactive actor":
                ctrl.SceneObject.SetActive(false);
                Assert.False(ctrl.StopMove());
                break;
            case "nowhere near the mesh":
                to = new Vector3(300, 0, 300);
                break;
            case "not a number":
                to = new Vector3(float.NaN, 0, 0);
                break;
            case "no agent":
                EngineObject.DestroyImmediate(ctrl.agent!);
                ctrl.agent = null;
                break;
        }

        Assert.False(ctrl.MoveTo(to, new Vector3(-8, 0, 0), 0));
        // A few frames pass first to catch a late report; only move lines are ruled out.
        Host.Step(5, Dt);
        Assert.DoesNotContain(Calls(), c => c.StartsWith("move", StringComparison.Ordinal));
    }

    /// <summary>
    /// The heading is the camera's yaw plus the angle plus 90, in degrees from +z toward +x: yaw 90
    /// with angle -90 gives 90, which is +x. Angle 0 is thus the camera's right and -90 its
    /// forward.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, -90f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, -1f)]
    [InlineData(0f, 180f, -1f, 0f)]
    [InlineData(90f, 0f, 0f, -1f)]
    [InlineData(90f, -90f, 1f, 0f)]
    public void The_joystick_steers_against_the_camera_at_the_agents_speed(float cameraYaw, float angle, float dx, float dz)
    {
        UseMesh(Floor());
        Eye(cameraYaw);
        var ctrl = Actor(Vector3.Zero, speed: 4);
        ctrl.agent!.Enabled = true;

        ctrl.SetJoystick(true, angle);
        Assert.True(ctrl.Enabled);
        AssertNear(new Vector3(dx * 4, 0, dz * 4), ctrl.joyMoveDir);
        // Steering is measured against fixed time, which need not advance by exactly the 60 frames
        // stepped.
        var from = Host.Clock.FixedTime;
        Host.Step(60, Dt);

        var moved = ctrl.Transform.Position;
        AssertNear(new Vector3(dx, 0, dz) * ((Host.Clock.FixedTime - from) * 4), moved, 0.05f);
        AssertNear(new Vector3(dx, 0, dz), ctrl.Transform.Forward, 1e-3f);
        Assert.Empty(Calls());

        ctrl.SetJoystick(false, angle);
        Host.Step(10, Dt);
        Assert.False(ctrl.Enabled);
        AssertNear(moved, ctrl.Transform.Position);
    }

    [Fact]
    public void Steering_abandons_the_walk_and_stops_where_the_mesh_ends()
    {
        UseMesh(Floor(half: 4));
        Eye(0);
        var ctrl = Actor(Vector3.Zero);
        ctrl.MoveTo(new Vector3(0, 0, 3), Vector3.Zero, 0);

        ctrl.SetJoystick(true, 0);
        Assert.True(ctrl.agent!.IsStopped);
        // Three seconds at speed 4 would cover 12 units, but the mesh ends at x = 4; z stays 0
        // because the walk toward z = 3 was dropped before a frame ran.
        Host.Step(180, Dt);

        Assert.InRange(ctrl.Transform.Position.X, 3.9f, 4.01f);
        Assert.Equal(0f, ctrl.Transform.Position.Z, 1e-3f);
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_cross_hit_is_the_farthest_mesh_point_in_the_joystick_direction_pulled_back()
    {
        var b = Floor();
        b.AddObstacle([new(-1, 6), new(1, 6), new(1, 8), new(-1, 8)], -1, 3);
        UseMesh(b);
        Eye(0);
        var ctrl = Actor(Vector3.Zero);

        // Along +x the floor ends at 20, and less 0.2 that gives 19.8. Along +z the block's near
        // face at 6 ends the ray although floor lies beyond it; 6 - 0.173 gives about 5.83.
        AssertNear(new Vector3(19.8f, 0, 0), ctrl.CrossHit(0));
        // The camera looks down 30 degrees: its flattened forward is shorter than 1, and so is the pull-back.
        AssertNear(new Vector3(0, 0, 6 - (0.2f * FloatMath.Cos(FloatMath.PI / 6))), ctrl.CrossHit(-90));
    }

    [Fact]
    public void Going_back_to_a_pool_stops_the_walk_silently_and_destruction_hands_back_the_data()
    {
        UseMesh(Floor());
        var ctrl = Actor(new Vector3(-8, 0, 0));
        ctrl.data = "hero";
        ctrl.MoveTo(new Vector3(8, 0, 0), new Vector3(-8, 0, 0), 0);
        Host.Step(1, Dt);
        // Drops the corner report of the first frame, so that the empty log below speaks for the
        // return to the pool alone.
        ClearCalls();

        ctrl.SceneObject.SendMessage("DeSpwan");
        Assert.False(ctrl.Enabled);
        Assert.False(ctrl.agent!.Enabled);
        Host.Step(5, Dt);
        Assert.Empty(Calls());

        EngineObject.DestroyImmediate(ctrl.SceneObject);
        Assert.Equal(["destroy 7 hero"], Calls());
    }
}
