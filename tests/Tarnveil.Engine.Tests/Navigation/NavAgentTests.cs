/*
 * Moves navigation agents over one small mesh and checks speed, stopping, placement and refusal of
 * paths. The constructor builds a 20 by 20 floor with a box in its middle and puts it in the
 * scene, where agents find it. Agent places an object and adds the component; the tests then step
 * the host at 30 frames a second or call Move and Warp directly. The expected limits come from the
 * box grown by the agent radius: x within 1.5 and z within 4.5 of the centre.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the
    /// constructor creates scene objects.
    /// </summary>
    private readonly EngineHost host = new();
    private readonly NavMesh mesh;

    public NavAgentTests()
    {
        mesh = new NavMeshBuilder { AgentRadius = 0.5f }.Grid(new Vector3(-10, 0, -10), 4, 4, 5).Box(-1, -4, 1, 4).Build()!;
        new SceneObject("nav").AddComponent<NavMeshInstance>().Data = mesh;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void An_agent_follows_the_corners_at_its_speed_stays_on_the_mesh_and_stops_short_by_its_stopping_distance()
    {
        var agent = Agent(new Vector3(-6, 0, 0));
        agent.StoppingDistance = 1f;
        var path = new NavPath();
        mesh.Query.FindPath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), -1, path);
        Assert.True(agent.SetPath(path));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The remaining distance is the full path length; the stopping distance is not taken off.
        Assert.Equal(path.Length, agent.RemainingDistance, 3);

        var last = agent.Transform.Position;
        var previousRemaining = agent.RemainingDistance;
        for (var frame = 0; frame < 400; frame++)
        {
            host.Step(1, Dt);
            var p = agent.Transform.Position;
            // No frame may cover more than speed times frame time, even around a corner; 1e-4
            // allows for rounding.
            Assert.True(Vector3.Distance(p, last) <= (agent.Speed * Dt) + 1e-4f, $"frame {frame}: too fast");
            Assert.True(mesh.Query.FindNearest(p, 1e-3f, -1, out _), $"frame {frame}: {p} off the mesh");
            Assert.False(p.X is > -1.5f and < 1.5f && p.Z is > -4.5f and < 4.5f, $"frame {frame}: {p} inside the obstacle");
            Assert.True(agent.RemainingDistance <= previousRemaining + 1e-4f);
            previousRemaining = agent.RemainingDistance;
            last = p;
        }

        // The agent halts with the stopping distance of 1 still left, not at the path's end.
        Assert.Equal(1f, agent.RemainingDistance, 2);
        Assert.True(agent.Velocity == Vector3.Zero);
        var facing = agent.Transform.Forward;
        // The last leg runs from a corner at x = 1.5, z = 4.5 or -4.5 to (6, 0, 0), so its
        // direction has an x of about 0.71.
        Assert.True(facing.X > 0.5f, $"faces {facing} along its last leg");
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_stands_still_until_it_may_move_again()
    {
        var agent = Agent(new Vector3(-6, 0, -7));
        // At z = -7 the way is clear of the box, so the agent heads straight along X.
        Assert.True(agent.SetDestination(new Vector3(6, 0, -7)));
        host.Step(10, Dt);
        agent.IsStopped = true;
        // Gives the agent 30 frames to come to rest before its position is taken; from then on it
        // must not change at all.
        host.Step(30, Dt);
        var at = agent.Transform.Position;
        host.Step(5, Dt);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        host.Step(5, Dt);
        Assert.True(agent.Transform.Position.X > at.X);
    }

    [Fact]
    public void Moves_by_offset_and_placements_keep_to_the_mesh()
    {
        var agent = Agent(new Vector3(-3, 0, 0));
        // The full offset would end at x = 2, inside the box, so the move stops at the grown side,
        // x = -1.5.
        agent.Move(new Vector3(5, 0, 0));
        Assert.Equal(-1.5f, agent.Transform.Position.X, 2);
        agent.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(-1.5f, agent.Transform.Position.X, 2);

        // A warp puts the agent on the nearest mesh point, so the height of 1 becomes 0. A target
        // too far away or not a number returns false and leaves the agent where it was.
        Assert.True(agent.Warp(new Vector3(7, 1, 7)));
        Assert.Equal(new Vector3(7, 0, 7), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(70, 0, 7)));
        Assert.False(agent.Warp(new Vector3(float.NaN, 0, 7)));
        Assert.Equal(new Vector3(7, 0, 7), agent.Transform.Position);

        // Moved by code (a tween, a script): the agent picks up where it now stands.
        agent.Transform.Position = new Vector3(-8, 0.2f, -8);
        // The move starts from the position set by code, -8 + 0.5 = -7.5, and brings the height
        // back from 0.2 to the mesh.
        agent.Move(new Vector3(0.5f, 0, 0));
        Assert.Equal(new Vector3(-7.5f, 0, -8), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_off_the_mesh_or_disabled_is_not_on_it_and_refuses_paths()
    {
        using var log = new LogRecorder();
        var agent = Agent(new Vector3(50, 0, 50));
        Assert.False(agent.IsOnNavMesh);
        Assert.Contains(log.Entries, e => e.Message.Contains("navigation agent 'agent' at <50, 0, 50> is not on a navigation mesh"));
        var path = new NavPath();
        mesh.Query.FindPath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), -1, path);
        // The path itself is valid; it is refused because the agent stands off the mesh.
        Assert.False(agent.SetPath(path));
        agent.Move(Vector3.UnitX);
        Assert.Equal(new Vector3(50, 0, 50), agent.Transform.Position);

        agent.Transform.Position = new Vector3(-6, 0, 0);
        // Setting the position onto the mesh is enough for the agent to accept a path, without a
        // warp.
        Assert.True(agent.SetPath(path));
        // Disabling drops the path and takes the agent off the mesh, so the remaining distance
        // reads 0.
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    /// <summary>
    /// The position is set before the component is added, so the agent looks for the mesh at its
    /// real place and not at the origin.
    /// </summary>
    private static NavAgent Agent(Vector3 at)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }
}
