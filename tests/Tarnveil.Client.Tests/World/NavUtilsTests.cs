/*
 * Checks how NavUtils snaps points to a navigation mesh and computes paths, from C# and from
 * script. Tests build a mesh with the rig's Floor and install it through UseMesh before querying.
 * CheckPoint takes its point by reference, so its return value and the point left behind are
 * checked together.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

public sealed class NavUtilsTests : MoveRig
{
    /// <summary>
    /// The pairs 9.5 and 8, and 210.5 and 212, sit on either side of the two limits. The last row
    /// asks from just 3 above its surface.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f, true)]
    [InlineData(9.5f, 300f, true)]
    [InlineData(210.5f, 300f, true)]
    [InlineData(8f, 300f, false)]
    [InlineData(212f, 300f, false)]
    [InlineData(50f, 53f, true)]
    public void Without_terrain_the_height_sweep_finds_surfaces_from_9_to_211(float surface, float asked, bool found)
    {
        UseMesh(Floor(half: 4, height: surface));
        var point = new Vector3(1, asked, 1);

        Assert.Equal(found, NavUtils.CheckPoint(ref point, NavMesh.AllAreas));

        // A failed search has to leave the caller's point as it was asked.
        AssertNear(found ? new Vector3(1, surface, 1) : new Vector3(1, asked, 1), point);
    }

    [Fact]
    public void The_terrain_below_brings_a_point_to_the_mesh_and_the_areas_limit_only_the_later_tries()
    {
        var b = Floor(half: 4);
        Floor(half: 4, height: 60, into: b);
        UseMesh(b);
        Terrain(top: 0.5f);

        // With floors at 0 and 60 and terrain topped at 0.5, the answer is 0, so the terrain
        // decides, not the nearer upper floor. The narrow area mask does not stop this first try.
        var high = new Vector3(2, 150, 2);
        Assert.True(NavUtils.CheckPoint(ref high, 1 << 5));
        AssertNear(new Vector3(2, 0, 2), high);
        Assert.Equal(Layers.GetMask("terrain"), NavUtils.layerMask);

        // Off the terrain's edge nothing is found and the point stays put.
        var away = new Vector3(100, 150, 100);
        Assert.False(NavUtils.CheckPoint(ref away, NavMesh.AllAreas));
        AssertNear(new Vector3(100, 150, 100), away);

        var nan = new Vector3(float.NaN, 0, 0);
        Assert.False(NavUtils.CheckPoint(ref nan, NavMesh.AllAreas));
    }

    [Fact]
    public void Scripts_snap_points_compute_paths_and_walk_an_actor()
    {
        var b = Floor();
        // The wall crosses the straight line between x -8 and 8, so a path has to go round its
        // end.
        b.AddObstacle([new(-1, -8), new(1, -8), new(1, 6), new(-1, 6)], -1, 3);
        UseMesh(b);
        var ctrl = Actor(new Vector3(-8, 0, 0));
        ctrl.SceneObject.Name = "hero";

        var results = Scripts.DoString("""
            local ok, p = NavUtils.CheckPoint(Vector3(3, 0.5, 3), -1)
            local missed, q = NavUtils.CheckPoint(Vector3(300, 0, 300), -1)
            local path = NavUtils.CalculatePath(Vector3(-8, 0, 0), Vector3(8, 0, 0), -1)
            local none = NavUtils.CalculatePath(Vector3(-8, 0, 0), Vector3(300, 0, 300), -1)
            local hero = SceneObject.Find("hero")
            local ctrl = hero:GetComponent("MoveCtrl")
            ctrl.isSelf = true
            ctrl.objId = 42
            local agentPath = NavUtils.CalculatePath(hero:GetComponent("NavAgent"), Vector3(8, 0, 0))
            local started = ctrl:MoveTo(Vector3(8, 0, 0), Vector3(-8, 0, 0), 0.5)
            local walking = ctrl:GetPath()
            local fromAgent = NavUtils.CalculatePath(hero:GetComponent("NavAgent"), Vector3(8, 0, -4))
            return ok, p.y, missed, q.x, path[1].x, path[#path].x, none == nil, agentPath == nil, started, #walking == #path, ctrl.offsetDistance, fromAgent[#fromAgent].z
            """);

        // Values follow the script's return order. The agent overload gives nil before MoveTo and
        // a path after it.
        Assert.Equal([true, 0.0, false, 300.0, -8.0, 8.0, true, true, true, true, 0.5, -4.0], results);
        Host.Step(1, Dt);
        Assert.StartsWith("move 42", Calls()[0], StringComparison.Ordinal);
    }
}
