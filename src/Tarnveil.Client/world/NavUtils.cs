using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Puts arbitrary points onto the navigation mesh (through the terrain when needed) and computes paths for the scripts.</summary>
public static class NavUtils
{
    /// <summary>The physics mask of the layer "terrain", computed on first use (0 until then).</summary>
    public static int layerMask;

    private static readonly NavPath Scratch = new(32);

    /// <summary>Moves <paramref name="point"/> onto the mesh (areas <paramref name="areas"/>); true when a mesh point was found.</summary>
    public static bool CheckPoint(ref Vector3 point, int areas)
    {
        if (__CheckPointCast(ref point))
        {
            return true;
        }

        if (NavWorld.Current.Mesh is not { } mesh)
        {
            return false;
        }

        if (mesh.Query.FindNearest(point, 5f, areas, out var near))
        {
            point = near.Position;
            return true;
        }

        // Sweep down from high above: surfaces between heights 9 and 211 are found.
        for (var height = 200; height >= 20; height -= 10)
        {
            if (mesh.Query.FindNearest(new Vector3(point.X, height, point.Z), 11f, areas, out near))
            {
                point = near.Position;
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops the point onto the terrain below it, then onto the mesh within 5 units of that (all areas).</summary>
    private static bool __CheckPointCast(ref Vector3 point)
    {
        if (layerMask == 0)
        {
            layerMask = Layers.GetMask("terrain");
        }

        if (!PhysicsQueries.LineCast(new Vector3(point.X, 200, point.Z), new Vector3(point.X, 0, point.Z), out var hit, layerMask))
        {
            return false;
        }

        point = hit.Point;
        if (NavWorld.Current.Mesh is { } mesh && mesh.Query.FindNearest(point, 5f, NavMesh.AllAreas, out var near))
        {
            point = near.Position;
            return true;
        }

        return false;
    }

    /// <summary>The corners of a path over <paramref name="areas"/>, or null when none reaches the target.</summary>
    public static Vector3[]? CalculatePath(Vector3 srcPos, Vector3 targetPos, int areas)
    {
        var mesh = NavWorld.Current.Mesh;
        return mesh is not null && mesh.Query.FindPath(srcPos, targetPos, areas, Scratch) == NavPathStatus.Complete ? Scratch.Corners : null;
    }

    /// <summary>The corners of the path the agent would take from where it stands, with its own areas, or null.</summary>
    public static Vector3[]? CalculatePath(NavAgent? agent, Vector3 targetPos) =>
        EngineObject.IsAlive(agent) && agent.CalculatePath(targetPos, Scratch) && Scratch.Status == NavPathStatus.Complete ? Scratch.Corners : null;
}
