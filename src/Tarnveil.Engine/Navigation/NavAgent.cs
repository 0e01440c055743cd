using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Walks its object along a path on the current navigation mesh: accelerates to its speed, turns
/// towards where it goes, follows the corners and stops within its stopping distance. It always
/// stands on the mesh; disabled, or enabled away from any mesh, it is not on the mesh and does
/// nothing. Paths are computed at once, so a path is never pending.
/// </summary>
public sealed class NavAgent : Component
{
    [StoredField]
    private float speed = 3.5f;
    [StoredField]
    private float angularSpeed = 360f;
    [StoredField]
    private float acceleration = 8f;
    [StoredField]
    private float stoppingDistance;
    [StoredField]
    private int areaMask = NavMesh.AllAreas;

    private readonly NavPath path = new(16);
    private NavMesh? mesh;
    private NavPoint point = new(Vector3.Zero, -1);
    private Vector3 written;
    private int nextCorner;
    private float currentSpeed;
    private bool stopped;

    /// <summary>Top speed, world units a second.</summary>
    public float Speed { get => speed; set => speed = float.IsFinite(value) ? Math.Max(0, value) : speed; }

    /// <summary>Turning speed, degrees a second.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = float.IsFinite(value) ? Math.Max(0, value) : angularSpeed; }

    /// <summary>Speed gained (and lost when braking) a second.</summary>
    public float Acceleration { get => acceleration; set => acceleration = float.IsFinite(value) ? Math.Max(0, value) : acceleration; }

    /// <summary>The walk ends this far (along the path) before its end.</summary>
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = float.IsFinite(value) ? Math.Max(0, value) : stoppingDistance; }

    public int AreaMask { get => areaMask; set => areaMask = value; }

    /// <summary>A stopped agent keeps its path but does not move along it.</summary>
    public bool IsStopped { get => stopped; set => stopped = value; }

    public bool PathPending => false;

    public bool HasPath => path.CornerCount > 0 && IsOnNavMesh;

    public bool IsOnNavMesh { get; private set; }

    public NavPath Path => path;

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => HasPath ? path[Math.Min(nextCorner, path.CornerCount - 1)] : Transform.Position;

    public Vector3 Velocity { get; private set; }

    public Vector3 NextPosition => point.Position;

    /// <summary>What is left of the path: to the next corner, then corner to corner (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }

            var corners = path.CornerSpan;
            var sum = 0f;
            var from = point.Position;
            for (var i = Math.Max(1, nextCorner); i < corners.Length; i++)
            {
                sum += Vector3.Distance(from, corners[i]);
                from = corners[i];
            }

            return sum;
        }
    }

    /// <summary>
    /// The corners still ahead: where the agent stands, then the path's corners from the next one on.
    /// Copies up to <paramref name="into"/>'s length; returns how many (0 without a path).
    /// </summary>
    public int GetCorners(Span<Vector3> into)
    {
        if (!HasPath || into.Length == 0)
        {
            return 0;
        }

        into[0] = point.Position;
        var n = 1;
        var corners = path.CornerSpan;
        for (var i = Math.Max(1, nextCorner); i < corners.Length && n < into.Length; i++)
        {
            into[n++] = corners[i];
        }

        return n;
    }

    /// <summary>Follows a copy of <paramref name="newPath"/>; false (and no change) when off the mesh or the path is empty.</summary>
    public bool SetPath(NavPath? newPath)
    {
        if (!Sync() || newPath is null || newPath.Status == NavPathStatus.Invalid || newPath.CornerCount == 0)
        {
            return false;
        }

        path.CopyFrom(newPath);
        nextCorner = 1;
        return true;
    }

    /// <summary>Computes a path from where the agent stands and follows it.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Sync() || mesh!.Query.FindPath(point, Snap(target), areaMask, path) == NavPathStatus.Invalid)
        {
            path.Clear();
            return false;
        }

        nextCorner = 1;
        return true;
    }

    /// <summary>The path the agent would take to <paramref name="target"/>, into <paramref name="into"/>.</summary>
    public bool CalculatePath(Vector3 target, NavPath into)
    {
        into.Clear();
        return Sync() && mesh!.Query.FindPath(point, Snap(target), areaMask, into) != NavPathStatus.Invalid;
    }

    public void ResetPath()
    {
        path.Clear();
        nextCorner = 0;
    }

    /// <summary>Places the agent at the mesh point nearest to <paramref name="position"/>; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        var m = NavWorld.Of(Host).Mesh;
        if (!Enabled || m is null || !m.Query.FindNearest(position, m.Query.SnapDistance, areaMask, out var p))
        {
            return false;
        }

        mesh = m;
        Place(p);
        ResetPath();
        currentSpeed = 0;
        return true;
    }

    /// <summary>Moves by an offset along the mesh, sliding along its boundaries; nothing when off the mesh.</summary>
    public void Move(Vector3 offset)
    {
        if (Sync() && IsFinite(offset))
        {
            Place(mesh!.Query.MoveAlongSurface(point, point.Position + offset, areaMask));
        }
    }

    protected override void OnEnable()
    {
        mesh = null;
        if (!Sync())
        {
            Log.Warning($"navigation agent '{Name}' at {Transform.Position} is not on a navigation mesh");
        }
    }

    protected override void OnDisable()
    {
        IsOnNavMesh = false;
        ResetPath();
        Velocity = Vector3.Zero;
        currentSpeed = 0;
    }

    protected override void OnUpdate() => Step(Clock.FrameDeltaTime);

    /// <summary>One frame of walking (the frame loop calls this; benchmarks may too).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !Sync())
        {
            return;
        }

        if (!HasPath || stopped || RemainingDistance <= stoppingDistance)
        {
            currentSpeed = Math.Max(0, currentSpeed - (acceleration * dt));
            Velocity = Vector3.Zero;
            if (!stopped && HasPath && RemainingDistance <= stoppingDistance)
            {
                currentSpeed = 0;
            }

            return;
        }

        // Brake so as to stop at the stopping distance, else speed up towards the top speed.
        var remaining = RemainingDistance - stoppingDistance;
        var brake = FloatMath.Sqrt(2f * Math.Max(acceleration, 1e-3f) * remaining);
        currentSpeed = Math.Min(Math.Min(currentSpeed + (acceleration * dt), speed), Math.Max(brake, 0.05f));
        var budget = Math.Min(currentSpeed * dt, remaining);
        var start = point.Position;
        var corners = path.CornerSpan;
        var pos = point;
        while (budget > 1e-6f && nextCorner < corners.Length)
        {
            var corner = corners[nextCorner];
            var to = new Vector3(corner.X - pos.Position.X, 0, corner.Z - pos.Position.Z);
            var d = to.Length();
            if (d <= budget + 1e-4f)
            {
                pos = mesh!.Query.MoveAlongSurface(pos, corner, areaMask);
                budget -= d;
                nextCorner++;
                continue;
            }

            pos = mesh!.Query.MoveAlongSurface(pos, pos.Position + (to * (budget / d)), areaMask);
            budget = 0;
        }

        var moved = pos.Position - start;
        Velocity = moved / dt;
        Place(pos);
        Turn(new Vector3(moved.X, 0, moved.Z), dt);
    }

    private void Turn(Vector3 dir, float dt)
    {
        if (dir.LengthSquared() < 1e-10f)
        {
            return;
        }

        var want = FloatMath.Atan2(dir.X, dir.Z);
        var fwd = Transform.Forward;
        var have = FloatMath.Atan2(fwd.X, fwd.Z);
        var delta = want - have;
        while (delta > FloatMath.PI)
        {
            delta -= 2 * FloatMath.PI;
        }

        while (delta < -FloatMath.PI)
        {
            delta += 2 * FloatMath.PI;
        }

        var max = angularSpeed * dt * FloatMath.PI / 180f;
        var yaw = have + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, yaw);
    }

    /// <summary>Keeps the agent on the current mesh: picks it up when it changes and re-places the agent when code moved it.</summary>
    private bool Sync()
    {
        if (!IsActiveAndEnabled)
        {
            IsOnNavMesh = false;
            return false;
        }

        var m = NavWorld.Of(Host).Mesh;
        var here = Transform.Position;
        if (m is null)
        {
            IsOnNavMesh = false;
            return false;
        }

        if (!ReferenceEquals(m, mesh) || !IsOnNavMesh || Vector3.DistanceSquared(here, written) > 1e-6f)
        {
            mesh = m;
            if (!IsFinite(here) || !m.Query.FindNearest(here, m.Query.SnapDistance, areaMask, out var p))
            {
                IsOnNavMesh = false;
                return false;
            }

            Place(p);
        }

        return true;
    }

    private NavPoint Snap(Vector3 target) =>
        mesh!.Query.FindNearest(target, mesh.Query.SnapDistance, areaMask, out var p) ? p : new NavPoint(target, -1);

    private void Place(NavPoint p)
    {
        point = p;
        IsOnNavMesh = true;
        Transform.Position = p.Position;
        written = Transform.Position;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
