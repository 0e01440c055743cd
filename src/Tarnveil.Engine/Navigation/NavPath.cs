using System.Numerics;

namespace Tarnveil.Engine;

public enum NavPathStatus
{
    /// <summary>No path: never computed, or the ends are not on the mesh.</summary>
    Invalid,

    /// <summary>The target cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,

    Complete,
}

/// <summary>A computed path: its corners from start to end. Reused from query to query without allocating once it is large enough.</summary>
public sealed class NavPath
{
    private Vector3[] corners;

    public NavPath(int capacity = 32) => corners = new Vector3[Math.Max(2, capacity)];

    public NavPathStatus Status { get; internal set; }

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> CornerSpan => corners.AsSpan(0, CornerCount);

    /// <summary>A fresh array of the corners.</summary>
    public Vector3[] Corners => CornerSpan.ToArray();

    public Vector3 this[int index] => (uint)index < (uint)CornerCount ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies up to <paramref name="into"/>'s length of corners; returns how many.</summary>
    public int GetCorners(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, CornerCount);
        corners.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            }

            return sum;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        Clear();
        foreach (var c in other.CornerSpan)
        {
            Add(c);
        }

        Status = other.Status;
    }

    internal void Add(Vector3 p)
    {
        if (CornerCount == corners.Length)
        {
            Array.Resize(ref corners, corners.Length * 2);
        }

        corners[CornerCount++] = p;
    }
}

/// <summary>A point on the mesh and its polygon.</summary>
public readonly record struct NavPoint(Vector3 Position, int Poly)
{
    public bool IsValid => Poly >= 0;
}

/// <summary>Where a ray along the mesh stopped.</summary>
public readonly record struct NavRayHit(bool Hit, Vector3 Position, Vector3 Normal, float Distance, int Poly);
