using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>One row of an actor's clip-effect table: which clip shows which effect, on which bone, for how long.</summary>
public sealed class ClipEffect
{
    public string clipName = string.Empty;
    public SceneObject? effectPrefab;
    public float effectTime;
    public string boneName = string.Empty;
    public SceneObject? effectObj;
    public EffectCtrl? effectCtrl;
}

/// <summary>
/// Plays the effects bound to animation clips: 0.05 s into each clip the animator reports it here,
/// and the table's rows for that clip start while remembered effects of other clips stop.
/// </summary>
public sealed class AnimatorCtrl : Component
{
    public const float NoticeTime = 0.05f;
    public const string NoticeMethod = nameof(PlayStart);

    public ClipEffect[] clipEffect = [];
    public Animator? ani;
    public string? lastClipName;

    protected override void OnStart()
    {
        ani = GetComponent<Animator>();
        if (ani?.Controller is not { } controller)
        {
            return;
        }

        foreach (var clip in controller.Clips)
        {
            // Clips are shared by every actor made from the model: one notice per clip is enough for all.
            var notice = new AnimationEvent(NoticeTime, NoticeMethod, clip.Name);
            if (!clip.Events.Contains(notice))
            {
                clip.AddEvent(notice);
            }
        }
    }

    protected override void OnEnable() => lastClipName = null;

    public void PlayStart(string clipName)
    {
        if (ani is null)
        {
            return;
        }

        var layer = ani.BaseLayer;
        if (!layer.InTransition && lastClipName is not null)
        {
            return;
        }

        if (layer.Next is { } next && next.Clip?.Name != clipName)
        {
            return;
        }

        if (clipName != lastClipName)
        {
            lastClipName = clipName;
            PlayEffect();
        }
    }

    public void PlayEffect()
    {
        if (lastClipName is null)
        {
            return;
        }

        foreach (var row in clipEffect)
        {
            if (row is null)
            {
                continue;
            }

            if (row.clipName == lastClipName)
            {
                if (!EngineObject.IsAlive(row.effectPrefab))
                {
                    continue;
                }

                var instance = Instantiate(row.effectPrefab);
                SceneObject? played;
                if (string.IsNullOrEmpty(row.boneName))
                {
                    played = ActorUtils.PlayEffect(SceneObject, instance, 1f, 3, row.effectTime, false, null);
                    if (played is not null)
                    {
                        played.Name = lastClipName;
                    }
                }
                else
                {
                    played = ActorUtils.PlayEffectOnBone(SceneObject, row.boneName, instance, 1f, 1, row.effectTime, true);
                    row.effectObj = played;
                }

                if (played is not null && row.effectTime < 0f)
                {
                    row.effectObj = played;
                }
            }
            else if (row.effectObj is not null)
            {
                ActorUtils.StopEffect(row.effectObj, true);
                row.effectObj = null;
            }
        }
    }
}

/// <summary>Reports actors walking through its trigger volume to the scripts' movement proxy by the door's and the actor's ids.</summary>
public sealed class DoorCtrl : Component
{
    public const string EnterFunction = "ActorMoveProxy.OnTriggerEnter";
    public const string StayFunction = "ActorMoveProxy.OnTriggerStay";
    public const string ExitFunction = "ActorMoveProxy.OnTriggerExit";
    public const float StayInterval = 0.2f;

    public MoveCtrl? moveCtrl;
    public float triggerTime;

    protected override void OnStart() => moveCtrl = GetComponent<MoveCtrl>();

    public void TriggerEnter(Collider other)
    {
        if (ActorOf(other) is { } actor)
        {
            Report("OnTriggerEnter", actor);
            triggerTime = Host.Clock.RealtimeSinceStartup;
        }
    }

    public void TriggerStay(Collider other)
    {
        var now = Host.Clock.RealtimeSinceStartup;
        if (now - triggerTime <= StayInterval || ActorOf(other) is not { } actor)
        {
            return;
        }

        Report("OnTriggerStay", actor);
        triggerTime = now;
    }

    public void TriggerExit(Collider other)
    {
        if (ActorOf(other) is { } actor)
        {
            Report("OnTriggerExit", actor);
        }
    }

    private static MoveCtrl? ActorOf(Collider? other) =>
        other is { IsDestroyed: false } ? other.SceneObject.GetComponentInChildren<MoveCtrl>(true) : null;

    // Typed arguments: actors crossing doors all the time box no numbers and build no argument arrays.
    private void Report(string function, MoveCtrl actor) => Util.CallMethod(MoveCtrl._proxyName, function, moveCtrl?.objId ?? 0d, actor.objId);
}

/// <summary>A stand-alone joystick controller: records whether the stick is down and finds where a ray along the navigation mesh stops.</summary>
public sealed class PlayerCtrl : Component
{
    public bool joystick_down;
    public float joystick_angl;
    public Transform? tr;
    public Animator? _animator;
    public float moveSpeed = 10f;
    public bool _isRun;
    public NavAgent? agent;

    public bool isRun
    {
        get => _isRun;
        set => _isRun = value;
    }

    /// <summary>Where a ray along the navigation mesh from here in the stick's direction stops.</summary>
    public Vector3 CrossHit(float angle)
    {
        var from = Transform.Position;
        var d = MoveCtrl.MoveDirection(angle);
        d.Y = 0f;
        if (NavWorld.Of(Host).Mesh is not { } mesh)
        {
            return from;
        }

        mesh.Query.RayCast(from, from + (d * 1000f), NavMesh.AllAreas, out var hit);
        return hit.Position;
    }

    protected override void OnStart()
    {
        tr = Transform;
        _animator = GetComponentInChildren<Animator>(true);
        agent = GetComponentInChildren<NavAgent>(true);
    }

    protected override void OnUpdate() => isRun = joystick_down;
}

/// <summary>A stand-alone joystick controller that turns and moves its object directly and drives the animator's "IsRun".</summary>
public sealed class PlayerCtrl2 : Component
{
    public const string RunParameter = "IsRun";

    public bool joystick_down;
    public float joystick_angl;
    public Transform? tr;
    public Animator? _animator;
    public float moveSpeed = 10f;
    public bool _isRun;
    public NavAgent? agent;

    public bool isRun
    {
        get => _isRun;
        set
        {
            if (_isRun == value)
            {
                return;
            }

            _isRun = value;
            _animator?.SetBool(RunParameter, value);
        }
    }

    protected override void OnStart()
    {
        tr = Transform;
        _animator = GetComponentInChildren<Animator>(true);
        agent = GetComponent<NavAgent>();
    }

    protected override void OnUpdate()
    {
        if (joystick_down)
        {
            isRun = true;
            var d = MoveCtrl.MoveDirection(joystick_angl);
            d.Y = 0f;
            if (d.LengthSquared() < 1e-12f)
            {
                return;
            }

            d = Vector3.Normalize(d);
            Transform.LookAt(Transform.Position + d);
            Transform.Translate(d * moveSpeed * Host.Clock.DeltaTime, inWorldSpace: true);
        }
        else if (agent is null || (!agent.PathPending && agent.RemainingDistance <= 0.1f))
        {
            isRun = false;
        }
    }
}
