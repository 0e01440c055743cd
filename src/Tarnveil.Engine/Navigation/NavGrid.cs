/*
 * Buckets polygons by the cells their boxes cover in x and z, so that a lookup can test just the
 * polygons of nearby cells. The constructor picks a cell size, then counts and fills two flat
 * arrays: cell c owns CellPolys from CellFirst[c] up to, but not including, CellFirst[c + 1]. A
 * polygon over several cells is listed in each, so a search across cells can meet it more than
 * once.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A uniform grid over the mesh's ground plan: each cell lists the polygons whose box touches it.</summary>
internal sealed class NavGrid
{
    public readonly float CellSize;
    public readonly float MinX;
    public readonly float MinZ;
    public readonly int Width;
    public readonly int Depth;
    public readonly int[] CellFirst;
    public readonly int[] CellPolys;

    public NavGrid(NavMesh mesh)
    {
        var n = mesh.PolyCount;
        var b = mesh.Bounds;
        MinX = b.Min.X;
        MinZ = b.Min.Z;
        var sizeX = Math.Max(1e-3f, b.Size.X);
        var sizeZ = Math.Max(1e-3f, b.Size.Z);

        // About two polygons a cell, and at most 512 cells a side.
        var cell = n == 0 ? 1f : FloatMath.Sqrt(sizeX * sizeZ * 2f / n);
        // A plan of 100 by 50 with 100 polygons gives a cell of 10, so 10 by 5 cells; this lower
        // bound takes over on long or crowded meshes.
        cell = Math.Max(cell, Math.Max(sizeX, sizeZ) / 512f);
        CellSize = Math.Max(cell, 1e-2f);
        Width = Math.Max(1, (int)FloatMath.Ceiling(sizeX / CellSize));
        Depth = Math.Max(1, (int)FloatMath.Ceiling(sizeZ / CellSize));
        var counts = new int[(Width * Depth) + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var p = 0; p < n; p++)
            {
                CellRange(mesh.PolyMin[p], mesh.PolyMax[p], out var x0, out var z0, out var x1, out var z1);
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var c = (z * Width) + x;
                        if (pass == 0)
                        {
                            counts[c + 1]++;
                        }
                        else
                        {
                            CellPolys![CellFirst![c] + counts[c]++] = p;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                // Running totals turn counts into offsets: cells holding 2, 0 and 3 polygons give
                // 0, 2, 2, 5. The fresh array below then tracks how far each cell is filled, since
                // CellFirst now owns this one.
                for (var i = 1; i < counts.Length; i++)
                {
                    counts[i] += counts[i - 1];
                }

                CellFirst = counts;
                CellPolys = new int[counts[^1]];
                counts = new int[counts.Length];
            }
        }

        CellFirst ??= [0];
        CellPolys ??= [];
    }

    /// <summary>
    /// Positions outside the mesh clamp to the edge cells, so the index stays within the grid.
    /// </summary>
    public int CellX(float x) => Math.Clamp((int)FloatMath.Floor((x - MinX) / CellSize), 0, Width - 1);

    public int CellZ(float z) => Math.Clamp((int)FloatMath.Floor((z - MinZ) / CellSize), 0, Depth - 1);

    public void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(min.X);
        z0 = CellZ(min.Z);
        x1 = CellX(max.X);
        z1 = CellZ(max.Z);
    }
}
