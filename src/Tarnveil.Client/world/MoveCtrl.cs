using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The movement component of an actor: walks it along a computed path to a point, or steers it by
/// the joystick angle in the fixed step, and reports to the script proxy "ActorMoveProxy" each new
/// corner of the player's own actor, the end of a walk and its own destruction.
/// </summary>
public sealed class MoveCtrl : Component
{
    public const string _proxyName = "ActorMoveProxy";
    public const string _proxyMoveTo = "ActorMoveProxy.MoveTo";
    public const string _proxyOnStop = "ActorMoveProxy.OnStop";
    public const string _proxyOnDestroy = "ActorMoveProxy.OnDestroy";

    public double objId;
    public object? data;
    public float offsetDistance;
    public bool isSelf;
    public Vector3 _nextPos;
    public float angle;
    public bool joyDown;
    public Vector3 joyMoveDir;
    public NavAgent? agent;
    public NavPath? path;
    public Vector3[] corners = new Vector3[100];
    public int numCorner;

    /// <summary>Walks from <paramref name="fromPos"/> to <paramref name="toPos"/>; true if the walk started.</summary>
    public bool MoveTo(Vector3 toPos, Vector3 fromPos, float offsetDistance)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        path ??= new NavPath();
        if (NavWorld.Current.Mesh is not { } mesh)
        {
            return false;
        }

        if (mesh.Query.FindPath(fromPos, toPos, NavMesh.AllAreas, path) != NavPathStatus.Complete)
        {
            if (!NavUtils.CheckPoint(ref toPos, NavMesh.AllAreas) || !NavUtils.CheckPoint(ref fromPos, NavMesh.AllAreas) ||
                mesh.Query.FindPath(fromPos, toPos, NavMesh.AllAreas, path) != NavPathStatus.Complete)
            {
                return false;
            }
        }

        _nextPos = Vector3.Zero;
        this.offsetDistance = Math.Abs(offsetDistance);
        Enabled = true;
        agent ??= GetComponent<NavAgent>();
        if (!EngineObject.IsAlive(agent))
        {
            return false;
        }

        if (!agent.IsOnNavMesh || Math.Abs(agent.Transform.Position.Y - fromPos.Y) > 0.1f)
        {
            Transform.Position = fromPos;
        }

        agent.Enabled = true;
        agent.SetPath(path);
        agent.IsStopped = false;
        return true;
    }

    /// <summary>Ends the walk or the steering; false if the actor is inactive.</summary>
    public bool StopMove()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        if (EngineObject.IsAlive(agent))
        {
            if (agent.IsOnNavMesh)
            {
                agent.IsStopped = true;
            }

            agent.Enabled = false;
        }

        joyDown = false;
        Enabled = false;
        return true;
    }

    public void SetJoystick(bool isDown, float angle)
    {
        joyDown = isDown;
        this.angle = angle;
        Enabled = isDown;
        var dir = GetMoveDir(angle);
        joyMoveDir = dir.LengthSquared() > 1e-12f && float.IsFinite(dir.X) && float.IsFinite(dir.Z)
            ? Vector3.Normalize(dir) * (EngineObject.IsAlive(agent) ? agent.Speed : 0f)
            : Vector3.Zero;
        if (EngineObject.IsAlive(agent) && agent.HasPath)
        {
            agent.IsStopped = true;
        }
    }

    /// <summary>The farthest reachable mesh point in the joystick direction, at most about 100 units away, pulled back slightly.</summary>
    public Vector3 CrossHit(float joystick_angl)
    {
        var d = GetMoveDir(joystick_angl);
        var pos = Transform.Position;
        var stop = pos;
        if (NavWorld.Current.Mesh is { } mesh && float.IsFinite(d.X) && float.IsFinite(d.Z))
        {
            mesh.Query.RayCast(pos, pos + new Vector3(100 * d.X, 40, 100 * d.Z), NavMesh.AllAreas, out var hit);
            stop = hit.Position;
        }

        return stop - (0.2f * d);
    }

    /// <summary>The corners still ahead of the agent, or null when it has no path.</summary>
    public Vector3[]? GetPath()
    {
        if (!EngineObject.IsAlive(agent) || !agent.HasPath)
        {
            return null;
        }

        var n = agent.GetCorners(corners);
        return corners.AsSpan(0, n).ToArray();
    }

    /// <summary>The joystick direction against the main camera: 0 is the camera's right, -90 its flattened forward.</summary>
    public Vector3 GetMoveDir(float joystick_angl) => MoveDirection(joystick_angl);

    /// <summary>The joystick direction against the main camera, for every controller that reads the stick.</summary>
    public static Vector3 MoveDirection(float joystick_angl)
    {
        var cam = MainCamera.camera;
        var f = cam is null ? Vector3.UnitZ : cam.Transform.Forward;
        var r = cam is null ? Vector3.UnitX : cam.Transform.Right;
        f.Y = 0;
        var a = (joystick_angl + 90) * 0.017453292f;
        return (f * FloatMath.Cos(a)) + (r * FloatMath.Sin(a));
    }

    /// <summary>Sent by the pools when the actor goes back: the walk ends without a stop report.</summary>
    public void DeSpwan() => StopMove();

    protected override void OnCreate()
    {
        agent = GetComponentInChildren<NavAgent>(true);
        path = new NavPath();
    }

    protected override void OnUpdate()
    {
        if (joyDown || !EngineObject.IsAlive(agent) || !agent.IsOnNavMesh)
        {
            return;
        }

        if (agent.Enabled)
        {
            if (agent.PathPending)
            {
                return;
            }

            if (agent.RemainingDistance > offsetDistance && agent.HasPath)
            {
                if (!isSelf)
                {
                    return;
                }

                numCorner = agent.GetCorners(corners);
                if (numCorner < 2)
                {
                    return;
                }

                if (corners[1] != _nextPos)
                {
                    _nextPos = corners[1];
                    Util.CallMethod2(_proxyMoveTo, objId, corners[1], corners[0], numCorner, corners);
                }

                return;
            }
        }

        StopMove();
        Util.CallMethod(_proxyName, "OnStop", objId);
    }

    protected override void OnFixedUpdate()
    {
        if (!joyDown || !EngineObject.IsAlive(agent) || !agent.Enabled || !agent.IsOnNavMesh)
        {
            return;
        }

        Transform.LookAt(Transform.Position + joyMoveDir);
        agent.Move(joyMoveDir * Clock.FixedDeltaTime);
    }

    protected override void OnDestroy() => Util.CallMethod2(_proxyOnDestroy, objId, data);
}
